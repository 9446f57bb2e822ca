using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tamber.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A picture drawn on the CPU for generated art: anti-aliased shapes, gradients, shadows and glows,
/// scaled copies and text. Pixels are premultiplied floats, rows from the top, y down; coordinates are
/// in pixels with pixel centres at +0.5. Not for use from several threads at once.
/// </summary>
public sealed class ImageCanvas
{
    private readonly Vector4[] pixels;
    private readonly EdgeList edges = new();
    private readonly Rasterizer rasterizer = new();
    private Vector4[] shade = Array.Empty<Vector4>();
    private Paint currentPaint = Color.White;
    private readonly Rasterizer.RowSink paintRow;

    public ImageCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"canvas size {width}x{height}");
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
        paintRow = PaintRow;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied RGBA, row by row.</summary>
    public Span<Vector4> Pixels => pixels;

    /// <summary>Straight-alpha colour of one pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        var p = pixels[y * Width + x];
        return p.W <= 0f ? Color.Clear : new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
    }

    public void Clear() => Array.Clear(pixels);

    public void Clear(Color color) => Array.Fill(pixels, Paint.Premultiply(color));

    // ----- shapes -----

    public void FillRect(float x, float y, float width, float height, Paint paint) =>
        FillPath(new VectorPath().AddRect(x, y, width, height), paint);

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Paint paint) =>
        FillPath(new VectorPath().AddRoundedRect(x, y, width, height, radius), paint);

    /// <summary>The line runs along the outline, half inside and half outside.</summary>
    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float lineWidth, Paint paint) =>
        StrokePath(new VectorPath().AddRoundedRect(x, y, width, height, radius), lineWidth, paint);

    public void FillCircle(float cx, float cy, float radius, Paint paint) => FillPath(new VectorPath().AddCircle(cx, cy, radius), paint);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint) => FillPath(new VectorPath().AddEllipse(cx, cy, rx, ry), paint);

    /// <summary>A ring centred on the radius: an outer circle and a hole.</summary>
    public void StrokeCircle(float cx, float cy, float radius, float lineWidth, Paint paint)
    {
        var half = lineWidth * 0.5f;
        var path = new VectorPath().AddCircle(cx, cy, radius + half);
        if (radius - half > 0f) path.AddCircle(cx, cy, radius - half);
        FillPath(path, paint, FillRule.EvenOdd);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint, FillRule rule = FillRule.NonZero) =>
        FillPath(new VectorPath().AddPolygon(points), paint, rule);

    public void FillPath(VectorPath path, Paint paint, FillRule rule = FillRule.NonZero)
    {
        ArgumentNullException.ThrowIfNull(path);
        edges.Clear();
        foreach (var c in path.Contours) edges.AddPolygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Points));
        Fill(paint, rule);
    }

    /// <summary>A line of the given width through the points, with round joins and (optionally) round ends.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float lineWidth, Paint paint, bool closed = false, bool roundCaps = true)
    {
        edges.Clear();
        Stroker.Add(edges, points, closed, lineWidth, roundCaps);
        Fill(paint, FillRule.NonZero);
    }

    public void StrokePath(VectorPath path, float lineWidth, Paint paint, bool roundCaps = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        edges.Clear();
        foreach (var c in path.Contours)
            Stroker.Add(edges, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Points), c.Closed, lineWidth, roundCaps);
        Fill(paint, FillRule.NonZero);
    }

    private void Fill(Paint paint, FillRule rule)
    {
        ArgumentNullException.ThrowIfNull(paint);
        currentPaint = paint;
        rasterizer.Fill(edges, rule, Width, Height, paintRow);
    }

    private void PaintRow(int y, int x0, ReadOnlySpan<float> coverage) => Composite(y, x0, coverage, currentPaint, 1f);

    /// <summary>Source over destination, premultiplied, scaled by coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Composite(int y, int x0, ReadOnlySpan<float> coverage, Paint paint, float opacity)
    {
        var row = pixels.AsSpan(y * Width + x0, coverage.Length);
        if (paint.Constant is { } solid)
        {
            for (var i = 0; i < row.Length; i++)
            {
                var c = coverage[i] * opacity;
                if (c <= 0f) continue;
                var s = solid * c;
                row[i] = s + row[i] * (1f - s.W);
            }
            return;
        }
        if (shade.Length < coverage.Length) shade = new Vector4[Math.Max(coverage.Length, Width)];
        var colors = shade.AsSpan(0, coverage.Length);
        paint.Shade(y, x0, colors);
        for (var i = 0; i < row.Length; i++)
        {
            var c = coverage[i] * opacity;
            if (c <= 0f) continue;
            var s = colors[i] * c;
            row[i] = s + row[i] * (1f - s.W);
        }
    }

    /// <summary>Paints through a coverage mask placed with its top left at (ox, oy).</summary>
    private void CompositeMask(float[] mask, int mw, int mh, int ox, int oy, Paint paint)
    {
        var x0 = Math.Max(0, ox);
        var x1 = Math.Min(Width, ox + mw);
        if (x0 >= x1) return;
        for (var my = 0; my < mh; my++)
        {
            var y = oy + my;
            if ((uint)y >= (uint)Height) continue;
            Composite(y, x0, mask.AsSpan(my * mw + (x0 - ox), x1 - x0), paint, 1f);
        }
    }

    // ----- effects -----

    /// <summary>A blurred copy of everything drawn so far, moved by (dx, dy), put behind it.</summary>
    public void DropShadow(float dx, float dy, float blur, Color color) =>
        PutBehind(BlurredAlpha(blur), (int)MathF.Round(dx), (int)MathF.Round(dy), Paint.Premultiply(color), 1f);

    /// <summary>A soft halo around everything drawn so far, behind it; <paramref name="strength"/> above 1 makes it reach further.</summary>
    public void Glow(float radius, Color color, float strength = 1.5f) =>
        PutBehind(BlurredAlpha(radius), 0, 0, Paint.Premultiply(color), strength);

    /// <summary>Softens the whole picture.</summary>
    public void Blur(float radius) => BoxBlur.Blur(pixels, Width, Height, radius);

    /// <summary>The alpha of the drawn area (plus room for the blur), blurred; wide blurs run on a reduced copy.</summary>
    private sealed class SoftMask
    {
        public required float[] Data;
        public required int Width, Height, X, Y, Factor;

        /// <summary>Row py of the mask at full size, for canvas columns x0..x0+into.Length-1 (bilinear).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Row(int py, int x0, Span<float> into, float[] scratch)
        {
            var v = (py - Y + 0.5f) / Factor - 0.5f;
            var v0 = (int)MathF.Floor(v);
            var fv = v - v0;
            for (var x = 0; x < Width; x++) scratch[x] = Get(x, v0) * (1 - fv) + Get(x, v0 + 1) * fv;
            var step = 1f / Factor;
            var u = (x0 - X + 0.5f) * step - 0.5f;
            for (var i = 0; i < into.Length; i++, u += step)
            {
                var u0 = (int)MathF.Floor(u);
                var fu = u - u0;
                var a = (uint)u0 < (uint)Width ? scratch[u0] : 0f;
                var b = (uint)(u0 + 1) < (uint)Width ? scratch[u0 + 1] : 0f;
                into[i] = a + (b - a) * fu;
            }
        }

        private float Get(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? Data[y * Width + x] : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SoftMask? BlurredAlpha(float radius)
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = pixels.AsSpan(y * Width, Width);
            for (var x = 0; x < row.Length; x++)
            {
                if (row[x].W <= 0f) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) return null;
        radius = float.IsFinite(radius) ? Math.Max(radius, 0f) : 0f;
        var factor = radius >= 12f ? 4 : radius >= 5f ? 2 : 1;
        var reach = BoxBlur.Reach(radius / factor) * factor + factor;
        x0 -= reach; y0 -= reach; x1 += reach; y1 += reach;
        var mw = (x1 - x0) / factor + 1;
        var mh = (y1 - y0) / factor + 1;
        var data = new float[mw * mh];
        var share = 1f / (factor * factor);
        for (var y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
        {
            var my = (y - y0) / factor;
            var row = pixels.AsSpan(y * Width, Width);
            for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var a = row[x].W;
                if (a > 0f) data[my * mw + (x - x0) / factor] += a * share;
            }
        }
        BoxBlur.Blur(data, mw, mh, radius / factor);
        return new SoftMask { Data = data, Width = mw, Height = mh, X = x0, Y = y0, Factor = factor };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PutBehind(SoftMask? mask, int dx, int dy, Vector4 color, float strength)
    {
        if (mask is null) return;
        var xs = Math.Max(0, mask.X + dx);
        var xe = Math.Min(Width, mask.X + dx + mask.Width * mask.Factor);
        var ys = Math.Max(0, mask.Y + dy);
        var ye = Math.Min(Height, mask.Y + dy + mask.Height * mask.Factor);
        if (xs >= xe) return;
        var line = new float[xe - xs];
        var scratch = new float[mask.Width];
        for (var y = ys; y < ye; y++)
        {
            mask.Row(y - dy, xs - dx, line, scratch);
            var row = pixels.AsSpan(y * Width + xs, line.Length);
            for (var i = 0; i < row.Length; i++)
            {
                var m = Math.Min(line[i] * strength, 1f);
                if (m > 0f) row[i] += color * (m * (1f - row[i].W));
            }
        }
    }

    // ----- pictures -----

    /// <summary>Draws another canvas at (x, y) at its own size.</summary>
    public void Blit(ImageCanvas source, float x, float y, float opacity = 1f) =>
        Blit(source, x, y, source.Width, source.Height, opacity);

    /// <summary>Draws another canvas scaled into the rectangle (bilinear; large reductions are averaged first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blit(ImageCanvas source, float x, float y, float width, float height, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!(width > 0f) || !(height > 0f) || !(opacity > 0f)) return;
        opacity = Math.Min(opacity, 1f);
        var src = source;
        while (src.Width / width > 2f && src.Height / height > 2f && src.Width > 1 && src.Height > 1) src = src.Half();

        var ix = (int)x;
        var iy = (int)y;
        if (ReferenceEquals(src, source) && width == src.Width && height == src.Height && ix == x && iy == y)
        {
            BlitExact(src, ix, iy, opacity);
            return;
        }
        var sx = src.Width / width;
        var sy = src.Height / height;
        var px0 = Math.Max(0, (int)MathF.Floor(x));
        var px1 = Math.Min(Width, (int)MathF.Ceiling(x + width));
        var py0 = Math.Max(0, (int)MathF.Floor(y));
        var py1 = Math.Min(Height, (int)MathF.Ceiling(y + height));
        var maxU = src.Width - 1;
        var maxV = src.Height - 1;
        for (var py = py0; py < py1; py++)
        {
            // Edge rows of the rectangle count by how much of them it covers; samples clamp to the picture's edge.
            var rowCover = Math.Min(py + 1, y + height) - Math.Max(py, y);
            var v = Math.Clamp((py + 0.5f - y) * sy - 0.5f, 0f, maxV);
            var v0 = (int)v;
            var v1 = Math.Min(v0 + 1, maxV);
            var fv = v - v0;
            for (var px = px0; px < px1; px++)
            {
                var cover = rowCover * (Math.Min(px + 1, x + width) - Math.Max(px, x)) * opacity;
                if (cover <= 0f) continue;
                var u = Math.Clamp((px + 0.5f - x) * sx - 0.5f, 0f, maxU);
                var u0 = (int)u;
                var u1 = Math.Min(u0 + 1, maxU);
                var fu = u - u0;
                var top = Vector4.Lerp(src.pixels[v0 * src.Width + u0], src.pixels[v0 * src.Width + u1], fu);
                var bottom = Vector4.Lerp(src.pixels[v1 * src.Width + u0], src.pixels[v1 * src.Width + u1], fu);
                var s = Vector4.Lerp(top, bottom, fv) * Math.Min(cover, 1f);
                if (s.W <= 0f) continue;
                ref var d = ref pixels[py * Width + px];
                d = s + d * (1f - s.W);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BlitExact(ImageCanvas src, int ox, int oy, float opacity)
    {
        var x0 = Math.Max(0, ox);
        var x1 = Math.Min(Width, ox + src.Width);
        for (var y = Math.Max(0, oy); y < Math.Min(Height, oy + src.Height); y++)
        {
            var from = src.pixels.AsSpan((y - oy) * src.Width + (x0 - ox), Math.Max(0, x1 - x0));
            var to = pixels.AsSpan(y * Width + x0, from.Length);
            for (var i = 0; i < from.Length; i++)
            {
                var s = from[i] * opacity;
                if (s.W > 0f) to[i] = s + to[i] * (1f - s.W);
            }
        }
    }

    private Vector4 At(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? pixels[y * Width + x] : default;

    private ImageCanvas Half()
    {
        var half = new ImageCanvas(Math.Max(1, Width / 2), Math.Max(1, Height / 2));
        for (var y = 0; y < half.Height; y++)
        for (var x = 0; x < half.Width; x++)
            half.pixels[y * half.Width + x] = (At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1)) * 0.25f;
        return half;
    }

    // ----- text -----

    /// <summary>Size of the text as the current <see cref="Glyphs.Rasterizer"/> draws it.</summary>
    public static Vector2 MeasureText(string text, float pixelSize, bool bold = false)
    {
        var (_, w, h) = Glyphs.Rasterizer.Render(text ?? "", pixelSize, bold);
        return new Vector2(w, h);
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
        var (rgba, w, h) = Glyphs.Rasterizer.Render(text, pixelSize, bold);
        if (w <= 0 || h <= 0 || rgba.Length < w * h * 4) return new Rect(x, y, 0, 0);
        var mask = new float[w * h];
        for (var i = 0; i < mask.Length; i++) mask[i] = rgba[i * 4 + 3] / 255f;

        var left = align switch
        {
            TextAlign.Left => x,
            TextAlign.Right => x - w,
            _ => x - w * 0.5f,
        };
        var ox = (int)MathF.Round(left);
        var oy = (int)MathF.Round(y - h * 0.5f);
        if (outline is not null && outlineWidth > 0f)
        {
            var pad = (int)MathF.Ceiling(outlineWidth) + 1;
            var grown = Dilate(mask, w, h, outlineWidth, pad);
            CompositeMask(grown, w + 2 * pad, h + 2 * pad, ox - pad, oy - pad, outline);
        }
        CompositeMask(mask, w, h, ox, oy, paint);
        return new Rect(ox, oy, w, h);
    }

    /// <summary>The mask grown by a round pen of the radius, in a frame of <paramref name="pad"/> pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Dilate(float[] mask, int w, int h, float radius, int pad)
    {
        var gw = w + 2 * pad;
        var gh = h + 2 * pad;
        var grown = new float[gw * gh];
        var reach = (int)MathF.Ceiling(radius);
        // The pen: offsets with a weight that softens the rim by a pixel.
        var pen = new List<(int Dx, int Dy, float Weight)>();
        for (var dy = -reach; dy <= reach; dy++)
        for (var dx = -reach; dx <= reach; dx++)
        {
            var weight = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            if (weight > 0f) pen.Add((dx, dy, weight));
        }
        var penArray = pen.ToArray();
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var m = mask[y * w + x];
            if (m <= 0f) continue;
            var cx = x + pad;
            var cy = y + pad;
            foreach (var (dx, dy, weight) in penArray)
            {
                ref var g = ref grown[(cy + dy) * gw + cx + dx];
                var v = m * weight;
                if (v > g) g = v;
            }
        }
        return grown;
    }

    // ----- out -----

    /// <summary>Straight-alpha RGBA8, as <see cref="Texture2D"/> holds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba8()
    {
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            var a = Math.Clamp(p.W, 0f, 1f);
            if (a <= 0f) continue;
            var inv = 255f / a;
            var o = i * 4;
            bytes[o] = ToByte(p.X * inv);
            bytes[o + 1] = ToByte(p.Y * inv);
            bytes[o + 2] = ToByte(p.Z * inv);
            bytes[o + 3] = ToByte(a * 255f);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    public Texture2D ToTexture(string name = "") => new(Width, Height, ToRgba8()) { Name = name };

    /// <summary>Writes the picture into a texture of the same size and bumps its version.</summary>
    public void CopyTo(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Width != Width || texture.Height != Height)
            throw new ArgumentException($"texture is {texture.Width}x{texture.Height}, canvas {Width}x{Height}", nameof(texture));
        ToRgba8().CopyTo(texture.Pixels, 0);
        texture.Apply();
    }

    public static ImageCanvas FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return FromRgba8(texture.Pixels, texture.Width, texture.Height);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ImageCanvas FromRgba8(byte[] rgba, int width, int height)
    {
        var canvas = new ImageCanvas(width, height);
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few bytes for the size", nameof(rgba));
        for (var i = 0; i < canvas.pixels.Length; i++)
        {
            var o = i * 4;
            var a = rgba[o + 3] / 255f;
            canvas.pixels[i] = new Vector4(rgba[o] / 255f * a, rgba[o + 1] / 255f * a, rgba[o + 2] / 255f * a, a);
        }
        return canvas;
    }

    public void SavePng(string path) => File.WriteAllBytes(path, Png.Encode(Width, Height, ToRgba8()));
}

/// <summary>Three box passes approximate a Gaussian; each pass is a running sum, so the cost does not grow with the radius.</summary>
internal static class BoxBlur
{
    private static int PassRadius(float radius) => Math.Max(0, (int)MathF.Round(radius / 3f * 1.7f));

    /// <summary>How far the blur spreads a single pixel.</summary>
    public static int Reach(float radius) => 3 * PassRadius(radius);

    public static void Blur(float[] data, int width, int height, float radius)
    {
        var r = PassRadius(radius);
        if (r <= 0) return;
        var line = new float[Math.Max(width, height)];
        var tmp = new float[Math.Max(width, height)];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var y = 0; y < height; y++) Line(data, y * width, 1, width, r, line, tmp);
            for (var x = 0; x < width; x++) Line(data, x, width, height, r, line, tmp);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Line(float[] data, int start, int stride, int n, int r, float[] line, float[] tmp)
    {
        for (var i = 0; i < n; i++) line[i] = data[start + i * stride];
        var inv = 1f / (2 * r + 1);
        var sum = 0f;
        for (var i = -r; i <= r; i++) sum += i >= 0 && i < n ? line[i] : 0f;
        for (var i = 0; i < n; i++)
        {
            tmp[i] = sum * inv;
            var add = i + r + 1;
            var drop = i - r;
            if (add < n) sum += line[add];
            if (drop >= 0) sum -= line[drop];
        }
        for (var i = 0; i < n; i++) data[start + i * stride] = tmp[i];
    }

    public static void Blur(Vector4[] data, int width, int height, float radius)
    {
        var r = PassRadius(radius);
        if (r <= 0) return;
        var line = new Vector4[Math.Max(width, height)];
        var tmp = new Vector4[Math.Max(width, height)];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var y = 0; y < height; y++) Line(data, y * width, 1, width, r, line, tmp);
            for (var x = 0; x < width; x++) Line(data, x, width, height, r, line, tmp);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Line(Vector4[] data, int start, int stride, int n, int r, Vector4[] line, Vector4[] tmp)
    {
        for (var i = 0; i < n; i++) line[i] = data[start + i * stride];
        var inv = 1f / (2 * r + 1);
        var sum = Vector4.Zero;
        for (var i = -r; i <= r; i++) if (i >= 0 && i < n) sum += line[i];
        for (var i = 0; i < n; i++)
        {
            tmp[i] = sum * inv;
            var add = i + r + 1;
            var drop = i - r;
            if (add < n) sum += line[add];
            if (drop >= 0) sum -= line[drop];
        }
        for (var i = 0; i < n; i++) data[start + i * stride] = tmp[i];
    }
}
