using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tamber.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A picture drawn on the CPU for generated art: anti-aliased shapes, gradients, shadows and glows,
/// scaled copies and text, drawn by Skia. Pixels are premultiplied RGBA bytes, rows from the top,
/// y down; coordinates are in pixels with pixel centres at +0.5. Not for use from several threads at once.
/// </summary>
public sealed class ImageCanvas
{
    // Pinned, so Skia draws straight into the array and the pixels can be read and changed in place.
    // Every drawing method ends with GC.KeepAlive(this): without it the canvas, its pixels and its
    // surface could be collected while Skia is still drawing into them.
    private readonly byte[] bytes;
    private readonly SKImageInfo info;
    private SKSurface? surface;
    private SKPaint? brush;

    public ImageCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"canvas size {width}x{height}");
        Width = width;
        Height = height;
        info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        bytes = GC.AllocateArray<byte>(width * height * 4, pinned: true);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied RGBA, row by row.</summary>
    public Span<PremultipliedPixel> Pixels => MemoryMarshal.Cast<byte, PremultipliedPixel>(bytes.AsSpan());

    private nint Address => Marshal.UnsafeAddrOfPinnedArrayElement(bytes, 0);

    private SKCanvas Canvas => (surface ??= SKSurface.Create(info, Address, info.RowBytes)
        ?? throw new InvalidOperationException($"Skia could not draw on a {Width}x{Height} picture")).Canvas;

    /// <summary>The one paint of this canvas, reset to an anti-aliased fill in <paramref name="paint"/>.</summary>
    private SKPaint Brush(Paint paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var b = brush ??= new SKPaint();
        b.Reset();
        b.IsAntialias = true;
        paint.ApplyTo(b);
        return b;
    }

    private SKPaint Pen(Paint paint, float lineWidth, bool roundCaps)
    {
        var b = Brush(paint);
        b.Style = SKPaintStyle.Stroke;
        b.StrokeWidth = Math.Max(lineWidth, 0f);
        b.StrokeJoin = SKStrokeJoin.Round;
        b.StrokeCap = roundCaps ? SKStrokeCap.Round : SKStrokeCap.Butt;
        return b;
    }

    /// <summary>Straight-alpha colour of one pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        var p = Pixels[y * Width + x];
        if (p.A == 0) return Color.Clear;
        var a = p.A / 255f;
        return new Color(p.R / 255f / a, p.G / 255f / a, p.B / 255f / a, a);
    }

    public void Clear() => Array.Clear(bytes);

    public void Clear(Color color)
    {
        Canvas.Clear(Paint.ToSkia(color));
        GC.KeepAlive(this);
    }

    // ----- shapes -----

    public void FillRect(float x, float y, float width, float height, Paint paint)
    {
        Canvas.DrawRect(x, y, width, height, Brush(paint));
        GC.KeepAlive(this);
    }

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Paint paint) =>
        DrawRoundedRect(x, y, width, height, radius, Brush(paint));

    /// <summary>The line runs along the outline, half inside and half outside.</summary>
    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float lineWidth, Paint paint) =>
        DrawRoundedRect(x, y, width, height, radius, Pen(paint, lineWidth, true));

    private void DrawRoundedRect(float x, float y, float width, float height, float radius, SKPaint p)
    {
        var r = Math.Clamp(radius, 0f, Math.Max(0f, Math.Min(width, height) / 2f));
        Canvas.DrawRoundRect(new SKRect(x, y, x + width, y + height), r, r, p);
        GC.KeepAlive(this);
    }

    public void FillCircle(float cx, float cy, float radius, Paint paint)
    {
        if (radius > 0f) Canvas.DrawCircle(cx, cy, radius, Brush(paint));
        GC.KeepAlive(this);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint)
    {
        if (rx > 0f && ry > 0f) Canvas.DrawOval(cx, cy, rx, ry, Brush(paint));
        GC.KeepAlive(this);
    }

    /// <summary>A ring centred on the radius: an outer circle and a hole.</summary>
    public void StrokeCircle(float cx, float cy, float radius, float lineWidth, Paint paint)
    {
        var half = lineWidth * 0.5f;
        if (radius - half <= 0f) FillCircle(cx, cy, radius + half, paint);
        else Canvas.DrawCircle(cx, cy, radius, Pen(paint, lineWidth, false));
        GC.KeepAlive(this);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint, FillRule rule = FillRule.NonZero)
    {
        if (points.Length < 3) return;
        using var path = VectorPath.Polyline(points, close: true, rule);
        Canvas.DrawPath(path, Brush(paint));
        GC.KeepAlive(this);
    }

    public void FillPath(VectorPath path, Paint paint, FillRule rule = FillRule.NonZero)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var p = path.ToSkia(closeEvery: true, rule);
        Canvas.DrawPath(p, Brush(paint));
        GC.KeepAlive(this);
    }

    /// <summary>A line of the given width through the points, with round joins and (optionally) round ends.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float lineWidth, Paint paint, bool closed = false, bool roundCaps = true)
    {
        if (points.Length == 0) return;
        using var path = VectorPath.Polyline(points, closed);
        Canvas.DrawPath(path, Pen(paint, lineWidth, roundCaps));
        GC.KeepAlive(this);
    }

    public void StrokePath(VectorPath path, float lineWidth, Paint paint, bool roundCaps = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var p = path.ToSkia(closeEvery: false);
        Canvas.DrawPath(p, Pen(paint, lineWidth, roundCaps));
        GC.KeepAlive(this);
    }

    // ----- effects -----

    /// <summary>A blurred copy of everything drawn so far, moved by (dx, dy), put behind it.</summary>
    public void DropShadow(float dx, float dy, float blur, Color color) =>
        PutBehind(MathF.Round(dx), MathF.Round(dy), blur, color, 1f);

    /// <summary>A soft halo around everything drawn so far, behind it; <paramref name="strength"/> above 1 makes it reach further.</summary>
    public void Glow(float radius, Color color, float strength = 1.5f) => PutBehind(0f, 0f, radius, color, strength);

    /// <summary>Softens the whole picture.</summary>
    public void Blur(float radius)
    {
        var sigma = Sigma(radius);
        if (sigma <= 0f) return;
        using var picture = Copy();
        using var filter = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Decal);
        var b = Brush(Color.White);
        b.ImageFilter = filter;
        Clear();
        Canvas.DrawImage(picture, 0, 0, exact, b);
        GC.KeepAlive(this);
        b.ImageFilter = null;
    }

    /// <summary>
    /// The blur of a given radius as a Gaussian's sigma: the pictures were tuned with three box
    /// passes of radius round(r / 3 * 1.7), whose spread is sqrt(p (p + 1)).
    /// </summary>
    private static float Sigma(float radius)
    {
        if (!float.IsFinite(radius) || radius <= 0f) return 0f;
        var pass = MathF.Round(radius / 3f * 1.7f);
        return MathF.Sqrt(pass * (pass + 1f));
    }

    private void PutBehind(float dx, float dy, float radius, Color color, float strength)
    {
        if (!float.IsFinite(dx) || !float.IsFinite(dy) || CoverageOfDrawn() is not { } drawn) return;
        using var coverage = drawn.Image;
        var sigma = Sigma(radius);
        using var blur = sigma > 0f ? SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Decal) : null;
        // The halo's opacity is the blurred alpha times the strength, capped at full, in the colour given.
        using var reach = strength == 1f ? null : SKColorFilter.CreateColorMatrix([
            1, 0, 0, 0, 0,
            0, 1, 0, 0, 0,
            0, 0, 1, 0, 0,
            0, 0, 0, Math.Max(strength, 0f), 0,
        ]);
        using var tint = SKColorFilter.CreateBlendMode(Paint.ToSkiaBytes(color), SKBlendMode.SrcIn);
        using var shade = reach is null ? null : SKColorFilter.CreateCompose(tint, reach);
        using var tinted = SKImageFilter.CreateColorFilter(shade ?? tint, blur);
        var b = Brush(Color.White);
        b.ImageFilter = tinted;
        b.BlendMode = SKBlendMode.DstOver;
        Canvas.DrawImage(coverage, drawn.X + dx, drawn.Y + dy, exact, b);
        GC.KeepAlive(this);
        b.ImageFilter = null;
    }

    /// <summary>The alpha of what has been drawn, cut to the box round it (blurs then cost by the shape, not the canvas); null when nothing is.</summary>
    private (SKImage Image, int X, int Y)? CoverageOfDrawn()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = bytes.AsSpan(y * Width * 4, Width * 4);
            var first = -1;
            for (var x = 0; x < Width; x++)
                if (row[x * 4 + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            var last = first;
            for (var x = Width - 1; x > first; x--)
                if (row[x * 4 + 3] != 0) { last = x; break; }
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
            if (y0 > y) y0 = y;
            y1 = y;
        }
        if (x1 < 0) return null;
        var w = x1 - x0 + 1;
        var h = y1 - y0 + 1;
        var alpha = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            var row = bytes.AsSpan(((y0 + y) * Width + x0) * 4, w * 4);
            for (var x = 0; x < w; x++) alpha[y * w + x] = row[x * 4 + 3];
        }
        using var data = SKData.CreateCopy(alpha);
        var image = SKImage.FromPixels(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul), data, w)
            ?? throw new InvalidOperationException($"Skia could not copy a {w}x{h} coverage");
        return (image, x0, y0);
    }

    private static readonly SKSamplingOptions exact = new(SKFilterMode.Nearest, SKMipmapMode.None);

    /// <summary>A copy of the pixels as they are now, to draw back through a filter.</summary>
    private SKImage Copy()
    {
        using var data = SKData.CreateCopy(bytes);
        return SKImage.FromPixels(info, data, info.RowBytes)
            ?? throw new InvalidOperationException($"Skia could not copy a {Width}x{Height} picture");
    }

    // ----- pictures -----

    /// <summary>Draws another canvas at (x, y) at its own size.</summary>
    public void Blit(ImageCanvas source, float x, float y, float opacity = 1f) =>
        Blit(source, x, y, source.Width, source.Height, opacity);

    /// <summary>Draws another canvas scaled into the rectangle (bilinear; large reductions are averaged first).</summary>
    public void Blit(ImageCanvas source, float x, float y, float width, float height, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!(width > 0f) || !(height > 0f) || !(opacity > 0f)) return;
        using var image = ReferenceEquals(source, this) ? Copy() : SKImage.FromPixels(source.info, source.Address, source.info.RowBytes);
        var b = Brush(new Color(1f, 1f, 1f, Math.Min(opacity, 1f)));
        var shrinks = source.Width / width > 2f && source.Height / height > 2f;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, shrinks ? SKMipmapMode.Linear : SKMipmapMode.None);
        Canvas.DrawImage(image, new SKRect(x, y, x + width, y + height), sampling, b);
        GC.KeepAlive(source);
        GC.KeepAlive(this);
    }

    // ----- text -----

    /// <summary>Size of the text's box as <see cref="DrawText"/> lays it out.</summary>
    public static Vector2 MeasureText(string text, float pixelSize, bool bold = false)
    {
        var layout = ArtTextLayout.Of(text ?? "", pixelSize, bold);
        layout.Font?.Dispose();
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>
    /// Draws text with its box aligned on x (left edge, centre or right edge) and centred on y.
    /// An outline of <paramref name="outlineWidth"/> pixels in <paramref name="outline"/> goes round
    /// the letters, under them. Returns the box the letters took.
    /// </summary>
    public Rect DrawText(string text, float x, float y, float pixelSize, Paint paint, bool bold = false,
        TextAlign align = TextAlign.Center, float outlineWidth = 0f, Paint? outline = null)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (string.IsNullOrEmpty(text)) return new Rect(x, y, 0, 0);
        var layout = ArtTextLayout.Of(text, pixelSize, bold);
        if (layout.Font is null) return new Rect(x, y, 0, 0);
        var left = align switch
        {
            TextAlign.Left => x,
            TextAlign.Right => x - layout.Width,
            _ => x - layout.Width * 0.5f,
        };
        var ox = (int)MathF.Round(left);
        var oy = (int)MathF.Round(y - layout.Height * 0.5f);
        using var font = layout.Font;
        if (outline is not null && outlineWidth > 0f)
        {
            var pen = Pen(outline, outlineWidth * 2f, true);
            for (var l = 0; l < layout.Lines.Length; l++) DrawLine(layout, l, ox, oy, font, pen);
        }
        var fill = Brush(paint);
        for (var l = 0; l < layout.Lines.Length; l++) DrawLine(layout, l, ox, oy, font, fill);
        return new Rect(ox, oy, layout.Width, layout.Height);
    }

    private void DrawLine(ArtTextLayout layout, int index, int left, int top, SKFont font, SKPaint paint)
    {
        var line = layout.Lines[index];
        if (line.Glyphs.Length == 0) return;
        using var blob = SKTextBlob.CreatePositioned(MemoryMarshal.AsBytes(line.Glyphs.AsSpan()), SKTextEncoding.GlyphId, font, line.Positions);
        if (blob is not null) Canvas.DrawText(blob, left, top + layout.Baseline(index), paint);
        GC.KeepAlive(this);
    }

    // ----- out -----

    /// <summary>Straight-alpha RGBA8, as <see cref="Texture2D"/> holds it.</summary>
    public byte[] ToRgba8()
    {
        var straight = new byte[bytes.Length];
        CopyStraightInto(straight);
        return straight;
    }

    // Skia's own alpha conversion runs per pixel through its general pipeline; these tables do it at
    // memory speed, with the same rounding.
    private static readonly byte[] multiply = BuildMultiply();
    private static readonly byte[] divide = BuildDivide();

    private static byte[] BuildMultiply()
    {
        var table = new byte[256 * 256];
        for (var a = 0; a < 256; a++)
        for (var c = 0; c < 256; c++)
            table[a << 8 | c] = (byte)((a * c + 127) / 255);
        return table;
    }

    private static byte[] BuildDivide()
    {
        var table = new byte[256 * 256];
        for (var a = 1; a < 256; a++)
        for (var c = 0; c < 256; c++)
            table[a << 8 | c] = (byte)Math.Min(255, (c * 255 + a / 2) / a);
        return table;
    }

    private void CopyStraightInto(byte[] into) => ConvertAlpha(bytes, into, divide);

    /// <summary>Runs each colour channel of RGBA pixels through a table indexed by alpha * 256 + channel; whole and clear pixels are copied.</summary>
    private static void ConvertAlpha(byte[] from, byte[] into, byte[] table)
    {
        var length = Math.Min(from.Length, into.Length) & ~3;
        var source = MemoryMarshal.Cast<byte, uint>(from.AsSpan(0, length));
        var target = MemoryMarshal.Cast<byte, uint>(into.AsSpan(0, length));
        for (var i = 0; i < source.Length; i++)
        {
            var p = source[i];
            var a = p >> 24;
            if (a == 255 || a == 0)
            {
                target[i] = a == 0 ? 0u : p;
                continue;
            }
            var row = (int)(a << 8);
            target[i] = table[row | (int)(p & 0xFF)]
                        | (uint)table[row | (int)(p >> 8 & 0xFF)] << 8
                        | (uint)table[row | (int)(p >> 16 & 0xFF)] << 16
                        | a << 24;
        }
    }

    /// <summary>The finished picture as a texture, marked so that a screen may let go of its pixels once uploaded.</summary>
    public Texture2D ToTexture(string name = "")
    {
        var rgba = ToRgba8();
        var opaque = AllOpaque();
        return new Texture2D(Width, Height, rgba)
        {
            Name = name, ReleasePixelsAfterUpload = true, IsOpaque = opaque,
            ClearTiles = opaque ? null : Platform.ClearTiles.For(Width, Height, rgba),
        };
    }

    private bool AllOpaque()
    {
        foreach (var p in Pixels)
            if (p.A != 255) return false;
        GC.KeepAlive(this);
        return true;
    }

    /// <summary>Writes the picture into a texture of the same size and bumps its version.</summary>
    public void CopyTo(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Width != Width || texture.Height != Height)
            throw new ArgumentException($"texture is {texture.Width}x{texture.Height}, canvas {Width}x{Height}", nameof(texture));
        CopyStraightInto(texture.Pixels);
        texture.Apply();
    }

    public static ImageCanvas FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return FromRgba8(texture.Pixels, texture.Width, texture.Height);
    }

    public static ImageCanvas FromRgba8(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var canvas = new ImageCanvas(width, height);
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few bytes for the size", nameof(rgba));
        ConvertAlpha(rgba, canvas.bytes, multiply);
        return canvas;
    }

    public void SavePng(string path)
    {
        using var pixmap = new SKPixmap(info, Address, info.RowBytes);
        using var png = pixmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"Skia could not encode a {Width}x{Height} picture as PNG");
        using var file = File.Create(path);
        png.SaveTo(file);
        GC.KeepAlive(this);
    }
}
