namespace Tamber.Platform;

/// <summary>
/// Renders a line (or lines split at '\n') of text for generated pictures. The image is RGBA8, straight
/// alpha, rows from the top; only the alpha (the glyph coverage) is used. Its height is the line box:
/// about <c>pixelSize</c> per line.
/// </summary>
public interface IGlyphRasterizer
{
    (byte[] Rgba, int Width, int Height) Render(string text, float pixelSize, bool bold);
}

/// <summary>The rasterizer art generation uses: the built-in bitmap face until the window installs a real font.</summary>
public static class Glyphs
{
    private static IGlyphRasterizer rasterizer = BitmapGlyphRasterizer.Instance;

    public static IGlyphRasterizer Fallback => BitmapGlyphRasterizer.Instance;

    public static IGlyphRasterizer Rasterizer
    {
        get => Volatile.Read(ref rasterizer);
        set => Volatile.Write(ref rasterizer, value ?? BitmapGlyphRasterizer.Instance);
    }
}
