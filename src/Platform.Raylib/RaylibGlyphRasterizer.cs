/*
 * Turns text into RGBA pixel buffers from font files read once at construction. Render asks Glyphs
 * for the GlyphSet of a weight and size, which comes from the cache or is loaded there, then
 * measures the lines with it and copies glyph coverage into a new buffer. Each GlyphSet owns
 * native memory, freed when it is evicted or the rasterizer is disposed. One lock guards the
 * cache, its load order and the glyph memory in use.
 */
using Raylib_cs;

namespace Tamber.Platform.RaylibBackend;

/// <summary>
/// Text for generated pictures, rasterized on the CPU by raylib's font loader (stb_truetype) at the
/// exact pixel size asked for. Needs no window. White glyphs, coverage in alpha.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer, IDisposable
{
    /// <summary>
    /// Counts weight and size pairs, so regular and bold at one size take two places.
    /// </summary>
    private const int MaxCachedSizes = 16;

    private readonly object gate = new();
    private readonly byte[]? regularFile;
    private readonly byte[]? boldFile;
    private readonly Dictionary<(bool Bold, int Size), GlyphSet> cache = new();
    /// <summary>
    /// Load order, oldest first. A cache hit does not move its key, so eviction goes by age of
    /// loading, not by last use.
    /// </summary>
    private readonly LinkedList<(bool, int)> order = new();

    public RaylibGlyphRasterizer(string? regularPath, string? boldPath, Log log)
    {
        regularFile = Read(regularPath, log);
        boldFile = Read(boldPath, log) ?? regularFile;
    }

    /// <summary>False when no font file could be read; callers keep their own fallback then.</summary>
    public bool Available => regularFile is not null;

    private static byte[]? Read(string? path, Log log)
    {
        if (path is null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Font file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public (byte[] Rgba, int Width, int Height) Render(string text, float pixelSize, bool bold)
    {
        // Halves round to the even number: 18.5 gives 18, 19.5 gives 20.
        var size = Math.Clamp((int)MathF.Round(pixelSize), 4, 512);
        // Held until the pixels are copied, since an eviction on another thread would free the
        // bitmaps being read.
        lock (gate)
        {
            var set = Glyphs(bold, size);
            if (set is null || string.IsNullOrEmpty(text)) return (new byte[4], 1, 1);
            var lines = text.Split('\n');
            var lineStep = (int)MathF.Ceiling(size * ApproximateFontMetrics.LineAdvance);
            var width = 1;
            foreach (var line in lines) width = Math.Max(width, set.Width(line));
            // The last line adds only its size: at size 20 with a step of 26, three lines take 20
            // + 2 * 26 = 72 rows.
            var height = size + (lines.Length - 1) * lineStep;
            var rgba = new byte[width * height * 4];
            for (var l = 0; l < lines.Length; l++)
            {
                var pen = 0;
                foreach (var ch in lines[l])
                {
                    var g = set.Glyph(ch);
                    if (g is null) continue;
                    var info = g.Value;
                    var img = info.Image;
                    var src = (byte*)img.Data;
                    for (var y = 0; y < img.Height && src is not null; y++)
                    {
                        var ty = l * lineStep + info.OffsetY + y;
                        // A negative row turns into a huge unsigned number, so one comparison
                        // drops pixels above and below the buffer.
                        if ((uint)ty >= (uint)height) continue;
                        for (var x = 0; x < img.Width; x++)
                        {
                            var tx = pen + info.OffsetX + x;
                            if ((uint)tx >= (uint)width) continue;
                            var a = src[y * img.Width + x];
                            if (a == 0) continue;
                            var i = (ty * width + tx) * 4;
                            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                            // Where glyphs overlap the stronger coverage stays: 200 followed by 60
                            // remains 200.
                            rgba[i + 3] = Math.Max(rgba[i + 3], a);
                        }
                    }
                    pen += info.AdvanceX;
                }
            }
            return (rgba, width, height);
        }
    }

    private GlyphSet? Glyphs(bool bold, int size)
    {
        var key = (bold, size);
        if (cache.TryGetValue(key, out var set)) return set;
        var file = bold ? boldFile : regularFile;
        if (file is null) return null;
        var codepoints = RaylibFonts.Codepoints;
        // The pointer travels as nint because a pointer type cannot be a generic type argument.
        var glyphs = (GlyphInfo*)RaylibFonts.Quietly(() =>
        {
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                return (nint)Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        });
        // A failed load is not cached, so the next request tries again.
        if (glyphs is null) return null;
        set = new GlyphSet(glyphs, codepoints.Length);
        cache[key] = set;
        order.AddLast(key);
        // The new key is last in the list, so the set about to be returned is not the one freed.
        if (order.Count > MaxCachedSizes)
        {
            var old = order.First!.Value;
            order.RemoveFirst();
            cache[old].Dispose();
            cache.Remove(old);
        }
        return set;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var s in cache.Values) s.Dispose();
            cache.Clear();
            order.Clear();
        }
    }

    private sealed class GlyphSet : IDisposable
    {
        private readonly Dictionary<int, int> index = new();
        private GlyphInfo* glyphs;
        private readonly int count;

        public GlyphSet(GlyphInfo* glyphs, int count)
        {
            this.glyphs = glyphs;
            this.count = count;
            for (var i = 0; i < count; i++) index[glyphs[i].Value] = i;
        }

        /// <summary>
        /// Characters the font set lacks become '?'; null comes back only when that is missing too.
        /// </summary>
        public GlyphInfo? Glyph(int codepoint) =>
            index.TryGetValue(codepoint, out var i) || index.TryGetValue('?', out i) ? glyphs[i] : null;

        /// <summary>
        /// Must advance as Render does. Ink can pass the pen: offset 1, image width 12 and advance
        /// 10 give 13, not 10.
        /// </summary>
        public int Width(string line)
        {
            var w = 0;
            var right = 0;
            foreach (var ch in line)
            {
                if (Glyph(ch) is not { } g) continue;
                right = Math.Max(right, w + g.OffsetX + g.Image.Width);
                w += g.AdvanceX;
            }
            return Math.Max(1, Math.Max(w, right));
        }

        public void Dispose()
        {
            // Clearing the pointer after the unload makes a second call do nothing.
            if (glyphs is null) return;
            Raylib.UnloadFontData(glyphs, count);
            glyphs = null;
        }
    }
}
