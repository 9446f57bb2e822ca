using SkiaSharp;

namespace Tamber.Platform;

/// <summary>
/// Lines of text for <see cref="ImageCanvas"/> in DejaVu Sans from <see cref="FontFiles"/>. A line's
/// box runs from the font's ascender to its descender and is the pixel size high, as in the window's
/// text; lines split at '\n' follow each other at the line advance, left aligned in the box. Each
/// glyph stands on a whole pixel and moves the pen by its advance cut to whole pixels, as the
/// pictures were first laid out; a character the font lacks shows as '?'.
/// </summary>
internal sealed class ArtTextLayout
{
    private static readonly Lazy<Faces> faces = new(LoadFaces);

    private sealed record Faces(SKTypeface? Regular, SKTypeface? Bold, bool FakeBold, float RegularHeightPerEm, float BoldHeightPerEm);

    private readonly int lineStep;
    private readonly float ascent;

    /// <summary>One line's glyphs and where each stands, from the box's left edge on the baseline.</summary>
    public sealed record Line(ushort[] Glyphs, SKPoint[] Positions);

    private ArtTextLayout(SKFont? font, Line[] lines, int width, int height, int lineStep, float ascent)
    {
        Font = font;
        Lines = lines;
        Width = width;
        Height = height;
        this.lineStep = lineStep;
        this.ascent = ascent;
    }

    /// <summary>The font at the layout's size; the caller disposes it. Null when DejaVu Sans is missing.</summary>
    public SKFont? Font { get; }
    public Line[] Lines { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The baseline of line <paramref name="line"/> below the box's top.</summary>
    public float Baseline(int line) => line * lineStep + ascent;

    public static ArtTextLayout Of(string text, float pixelSize, bool bold)
    {
        var size = Math.Clamp((int)MathF.Round(float.IsFinite(pixelSize) ? pixelSize : 4f), 4, 512);
        var texts = text.Split('\n');
        var lineStep = (int)MathF.Ceiling(size * ApproximateFontMetrics.LineAdvance);
        var height = size + (texts.Length - 1) * lineStep;
        var f = faces.Value;
        var typeface = bold ? f.Bold : f.Regular;
        if (typeface is null)
        {
            var guess = ApproximateFontMetrics.Instance.Measure(text, size, bold);
            return new ArtTextLayout(null, [], Math.Max(1, (int)MathF.Ceiling(guess.X)), height, lineStep, size * 0.8f);
        }
        // Sized so the ascender-to-descender height is the pixel size, as the window's font loader does.
        var font = new SKFont(typeface, size / (bold ? f.BoldHeightPerEm : f.RegularHeightPerEm))
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            Embolden = bold && f.FakeBold,
        };
        var question = font.GetGlyph('?');
        var width = 1;
        var lines = new Line[texts.Length];
        for (var l = 0; l < texts.Length; l++)
        {
            var codepoints = new List<int>(texts[l].Length);
            for (var i = 0; i < texts[l].Length; i++)
            {
                var c = texts[l][i];
                if (char.IsHighSurrogate(c) && i + 1 < texts[l].Length && char.IsLowSurrogate(texts[l][i + 1]))
                {
                    codepoints.Add(char.ConvertToUtf32(c, texts[l][i + 1]));
                    i++;
                }
                else codepoints.Add(c);
            }
            var glyphs = font.GetGlyphs(codepoints.ToArray());
            for (var i = 0; i < glyphs.Length; i++)
                if (glyphs[i] == 0) glyphs[i] = question;
            var advances = new float[glyphs.Length];
            var ink = new SKRect[glyphs.Length];
            font.GetGlyphWidths(glyphs, advances, ink, null);
            var positions = new SKPoint[glyphs.Length];
            var pen = 0;
            for (var i = 0; i < glyphs.Length; i++)
            {
                positions[i] = new SKPoint(pen, 0f);
                if (!ink[i].IsEmpty) width = Math.Max(width, pen + (int)MathF.Ceiling(ink[i].Right));
                pen += (int)advances[i];
            }
            width = Math.Max(width, pen);
            lines[l] = new Line(glyphs, positions);
        }
        return new ArtTextLayout(font, lines, width, height, lineStep, MathF.Floor(-font.Metrics.Ascent));
    }

    private static Faces LoadFaces()
    {
        var regular = Load(FontFiles.Regular);
        var bold = FontFiles.HasBoldFile ? Load(FontFiles.Bold) ?? regular : regular;
        var fakeBold = !ReferenceEquals(bold, null) && ReferenceEquals(bold, regular);
        return new Faces(regular, bold, fakeBold, HeightPerEm(regular), HeightPerEm(bold));
    }

    private static SKTypeface? Load(string? path)
    {
        if (path is null) return null;
        try
        {
            return SKTypeface.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static float HeightPerEm(SKTypeface? typeface)
    {
        if (typeface is null) return 1f;
        const float Probe = 64f;
        using var font = new SKFont(typeface, Probe);
        var m = font.Metrics;
        var height = (m.Descent - m.Ascent) / Probe;
        return height > 0f ? height : 1f;
    }
}
