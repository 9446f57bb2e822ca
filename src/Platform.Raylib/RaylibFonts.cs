using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Tamber.Platform.RaylibBackend;

/// <summary>
/// DejaVu Sans (regular and bold) for the window. Glyph pictures come from atlases baked at a ladder
/// of sizes, each baked on a worker on first use (the nearest atlas already there serves meanwhile),
/// and text is drawn from the smallest atlas at least as large as its size on screen, so both small
/// and large text stay sharp. Advances are taken from one reference
/// atlas for every size, so measuring (raylib's MeasureTextEx formula) and drawing always agree.
/// Without the font files the built-in raylib font serves.
/// </summary>
public sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    private static readonly int[] ladder = { 12, 16, 20, 26, 32, 40, 52, 64, 84, 112, 144 };
    private const int ReferenceSize = 64;
    // Raylib's own padding around each glyph in an atlas.
    private const int GlyphPadding = 4;

    private readonly FontFace regular;
    private readonly FontFace bold;

    public RaylibFonts(Log log)
    {
        // The same files as the generated pictures' text, so both read alike.
        var regularPath = FontFiles.Regular;
        var boldPath = FontFiles.HasBoldFile ? FontFiles.Bold : null;
        if (regularPath is null) log.Warning("DejaVu Sans not found; drawing text with the built-in font");
        regular = new FontFace(regularPath, log);
        bold = new FontFace(boldPath ?? regularPath, log);
        RegularPath = regularPath;
        BoldPath = boldPath ?? regularPath;
        // The layout's advances are read from the font files on a worker now, not in the first frame with text.
        _ = Task.Run(() =>
        {
            regular.LoadMetrics();
            bold.LoadMetrics();
        });
    }

    public string? RegularPath { get; }
    public string? BoldPath { get; }

    /// <summary>The characters of the atlases up to the reference size: Latin-1, Latin Extended-A and a few symbols the game shows.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints(accented: true);

    /// <summary>
    /// The characters of the larger atlases: ASCII and the symbols. Those atlases hold headlines and
    /// numbers; with every accented letter the largest would be a 4096x2048 picture. A character one
    /// lacks is drawn from the reference atlas, scaled.
    /// </summary>
    public static int[] LargeCodepoints { get; } = BuildCodepoints(accented: false);

    private static int[] BuildCodepoints(bool accented)
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        if (accented)
            for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2660, 0x2663, 0x2665, 0x2666, 0x2713, 0x2715,
        });
        return list.ToArray();
    }

    /// <summary>The characters baked at <paramref name="size"/> px.</summary>
    internal static int[] CodepointsAt(int size) => size > ReferenceSize ? LargeCodepoints : Codepoints;

    /// <summary>Runs a font load without raylib's warnings about accents that reach above the line box.</summary>
    internal static T Quietly<T>(Func<T> load)
    {
        // Bakes run side by side: the level goes back only when the last of them ends.
        lock (quietGate)
            if (quietLoads++ == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return load();
        }
        finally
        {
            lock (quietGate)
                if (--quietLoads == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    private static readonly object quietGate = new();
    private static int quietLoads;

    /// <summary>Uploads at most one atlas whose baking has ended (one a frame keeps the frames short).</summary>
    public bool FinishOne() => regular.FinishOne() || bold.FinishOne();

    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool isBold) => (isBold ? bold : regular).Measure(text, size);

    public float LineHeight(float size) => size * ApproximateFontMetrics.LineAdvance;

    /// <summary>The atlas to draw <paramref name="pixelSize"/> window pixels from.</summary>
    internal FontFace Face(bool isBold) => isBold ? bold : regular;

    public void Dispose()
    {
        regular.Dispose();
        if (!ReferenceEquals(bold, regular)) bold.Dispose();
    }

    /// <summary>One face: its atlases by size and the advances used for layout.</summary>
    internal sealed class FontFace : IDisposable
    {
        private readonly string? path;
        private readonly Log log;
        private readonly Atlas?[] atlases = new Atlas?[ladder.Length];
        private Atlas? builtin;
        private float[]? advances;
        private Dictionary<int, float>? wideAdvances;
        private float spacingPerSize;
        private float fallbackAdvance;

        public FontFace(string? path, Log log)
        {
            this.path = path;
            this.log = log;
        }

        /// <summary>Reads the advances now, on any thread; a frame that needs them meanwhile waits for them.</summary>
        public void LoadMetrics() => EnsureMetrics();

        private void EnsureMetrics()
        {
            if (Volatile.Read(ref advances) is not null) return;
            // Layout may measure from a worker while the window's thread draws.
            lock (metricsGate)
            {
                if (advances is not null) return;
                var table = new float[256];
                var wide = new Dictionary<int, float>();
                if (path is not null && ReferenceGlyphs(table, wide)) spacingPerSize = 0f;
                else
                {
                    var a = Builtin();
                    for (var i = 0; i < a.Font.GlyphCount; i++)
                    {
                        var g = a.Font.Glyphs[i];
                        Record(table, wide, g, a.Font.Recs[i].Width, a.Font.BaseSize);
                    }
                    // The built-in font is drawn with raylib's usual spacing of a tenth of the size.
                    spacingPerSize = 0.1f;
                }
                wideAdvances = wide;
                fallbackAdvance = table['?'];
                Volatile.Write(ref advances, table);
            }
        }

        private readonly object metricsGate = new();

        /// <summary>A glyph's advance per pixel of size; one without an advance of its own moves on by its width.</summary>
        private static void Record(float[] table, Dictionary<int, float> wide, in GlyphInfo g, float width, int size)
        {
            var perSize = (g.AdvanceX > 0 ? g.AdvanceX : width + g.OffsetX) / (float)size;
            if (g.Value is >= 0 and < 256) table[g.Value] = perSize;
            else wide[g.Value] = perSize;
        }

        /// <summary>
        /// Advances from the glyphs at the reference size, with no atlas made: the reference atlas is
        /// a 2048x1024 picture that a small window would never draw from.
        /// </summary>
        private bool ReferenceGlyphs(float[] table, Dictionary<int, float> wide)
        {
            fileBytes ??= ReadFile(path!);
            if (fileBytes.Length == 0) return false;
            var codepoints = Codepoints;
            var bytes = fileBytes;
            var glyphs = (GlyphInfo*)Quietly(() => (nint)LoadGlyphs(bytes, ReferenceSize, codepoints));
            if (glyphs is null)
            {
                log.Error($"Font '{path}' could not be loaded; using the built-in font");
                return false;
            }
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                Record(table, wide, g, g.Image.Width, ReferenceSize);
            }
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return true;
        }

        public float Advance(int codepoint)
        {
            EnsureMetrics();
            if (codepoint is >= 0 and < 256)
            {
                var a = advances![codepoint];
                return a > 0 || codepoint == 0 ? a : fallbackAdvance;
            }
            return wideAdvances!.TryGetValue(codepoint, out var w) ? w : fallbackAdvance;
        }

        /// <summary>The atlas with every character, for those a larger atlas lacks (made on first need; meanwhile the nearest).</summary>
        public Atlas FullAtlas => AtlasFor(ReferenceSize);

        public float SpacingPerSize
        {
            get
            {
                EnsureMetrics();
                return spacingPerSize;
            }
        }

        /// <summary>MeasureTextEx's rule: widest line of advances plus spacing between characters; lines at the line height.</summary>
        public Vector2 Measure(ReadOnlySpan<char> text, float size)
        {
            EnsureMetrics();
            float widest = 0, width = 0;
            int count = 0, widestCount = 0, lines = 1;
            for (var i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp == '\n')
                {
                    widest = Math.Max(widest, width);
                    widestCount = Math.Max(widestCount, count);
                    width = 0;
                    count = 0;
                    lines++;
                    continue;
                }
                width += Advance(cp);
                count++;
            }
            widest = Math.Max(widest, width);
            widestCount = Math.Max(widestCount, count);
            var w = widest * size + Math.Max(0, widestCount - 1) * spacingPerSize * size;
            return new Vector2(w, size + (lines - 1) * size * ApproximateFontMetrics.LineAdvance);
        }

        /// <summary>
        /// The atlas for text shown <paramref name="pixelSize"/> window pixels high. One not baked yet is
        /// baked on a worker; until it is there the nearest atlas that is serves, so no frame waits.
        /// </summary>
        public Atlas AtlasFor(float pixelSize)
        {
            if (path is null) return Builtin();
            var i = 0;
            while (i < ladder.Length - 1 && ladder[i] < pixelSize) i++;
            if (atlases[i] is { } ready) return ready;
            StartBake(i);
            // A big atlas reaches the screen a strip a frame (see FinishOne); a small one at once.
            if (bakes[i]!.IsCompleted && !IsLarge(i)) return Finish(i);
            for (var d = 1; d < ladder.Length; d++)
            {
                if (i + d < ladder.Length && atlases[i + d] is { } larger) return larger;
                if (i - d >= 0 && atlases[i - d] is { } smaller) return smaller;
            }
            return Finish(i);
        }

        /// <summary>
        /// Uploads at most one atlas whose baking has ended, or one strip of a big one; true when it did.
        /// A big atlas at once would hold one frame for over ten milliseconds in software rendering.
        /// </summary>
        public bool FinishOne()
        {
            if (striping is { } strip)
            {
                if (UploadStrip(strip)) striping = null;
                return true;
            }
            for (var i = 0; i < ladder.Length; i++)
            {
                if (atlases[i] is not null || bakes[i] is not { IsCompleted: true }) continue;
                if (!IsLarge(i))
                {
                    Finish(i);
                    return true;
                }
                if (Take(i) is not { } baked) return true;
                var picture = baked.Picture;
                var id = Rlgl.LoadTexture(null, picture.Width, picture.Height, picture.Format, 1);
                striping = new StripUpload
                {
                    Index = i, Baked = baked,
                    Texture = new RlTexture { Id = id, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = picture.Format },
                };
                if (id == 0 || UploadStrip(striping)) striping = null;
                return true;
            }
            return false;
        }

        private const long StripPixels = 1 << 20;

        private sealed class StripUpload
        {
            public required int Index;
            public required BakedGlyphs Baked;
            public required RlTexture Texture;
            public int NextRow;
        }

        private StripUpload? striping;

        private bool IsLarge(int index)
        {
            if (striping?.Index == index) return true;
            if (bakes[index] is not { IsCompletedSuccessfully: true } bake) return false;
            var picture = bake.Result.Picture;
            return (long)picture.Width * picture.Height > StripPixels;
        }

        /// <summary>Uploads the next rows of a big atlas; true once it is whole and in use.</summary>
        private bool UploadStrip(StripUpload strip, bool all = false)
        {
            var picture = strip.Baked.Picture;
            if (strip.Texture.Id == 0)
            {
                atlases[strip.Index] = Complete(strip.Index, strip.Baked, strip.Texture);
                return true;
            }
            var bytesPerPixel = picture.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
            var rows = all ? picture.Height : (int)Math.Max(1, StripPixels / picture.Width);
            rows = Math.Min(rows, picture.Height - strip.NextRow);
            var start = (byte*)picture.Data + (long)strip.NextRow * picture.Width * bytesPerPixel;
            Raylib.UpdateTextureRec(strip.Texture, new Rectangle(0, strip.NextRow, picture.Width, rows), start);
            strip.NextRow += rows;
            if (strip.NextRow < picture.Height) return false;
            atlases[strip.Index] = Complete(strip.Index, strip.Baked, strip.Texture);
            return true;
        }

        private static GlyphInfo* LoadGlyphs(byte[] bytes, int size, int[] codepoints)
        {
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                return Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        }

        private readonly Task<BakedGlyphs>?[] bakes = new Task<BakedGlyphs>?[ladder.Length];
        private byte[]? fileBytes;

        private readonly record struct BakedGlyphs(nint Glyphs, nint Recs, Image Picture);

        private void StartBake(int index)
        {
            if (bakes[index] is not null || path is null) return;
            var size = ladder[index];
            fileBytes ??= ReadFile(path);
            var bytes = fileBytes;
            // Rasterizing and packing are plain memory work; only the upload needs the window's thread.
            bakes[index] = Task.Run(() => Quietly(() => Bake(bytes, size)));
        }

        private byte[] ReadFile(string file)
        {
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Font '{file}' could not be read ({e.Message}); using the built-in font");
                return Array.Empty<byte>();
            }
        }

        private static BakedGlyphs Bake(byte[] bytes, int size)
        {
            if (bytes.Length == 0) return default;
            var codepoints = CodepointsAt(size);
            var glyphs = LoadGlyphs(bytes, size, codepoints);
            if (glyphs is null) return default;
            Rectangle* recs = null;
            var picture = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // The glyphs' own pictures are only for drawing text into images, which the game never does.
            for (var k = 0; k < codepoints.Length; k++)
            {
                Raylib.UnloadImage(glyphs[k].Image);
                glyphs[k].Image = default;
            }
            return new BakedGlyphs((nint)glyphs, (nint)recs, picture);
        }

        private Atlas Finish(int index)
        {
            if (atlases[index] is { } done) return done;
            if (striping is { } strip && strip.Index == index)
            {
                UploadStrip(strip, all: true);
                striping = null;
                return atlases[index]!;
            }
            if (Take(index) is not { } baked) return atlases[index]!;
            return atlases[index] = Complete(index, baked, Raylib.LoadTextureFromImage(baked.Picture));
        }

        /// <summary>The baked glyphs of a rung, or null (the built-in font put in its place, logged) when baking failed.</summary>
        private BakedGlyphs? Take(int index)
        {
            BakedGlyphs baked;
            try
            {
                baked = bakes[index]!.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                log.Error($"Font '{path}' could not be baked at {ladder[index]} px ({e.Message}); using the built-in font");
                atlases[index] = Builtin();
                return null;
            }
            if (baked.Glyphs == 0 || baked.Picture.Data is null)
            {
                if (baked.Glyphs != 0) Raylib.UnloadFontData((GlyphInfo*)baked.Glyphs, CodepointsAt(ladder[index]).Length);
                log.Error($"Font '{path}' could not be loaded at {ladder[index]} px; using the built-in font");
                atlases[index] = Builtin();
                return null;
            }
            return baked;
        }

        /// <summary>The atlas made of baked glyphs and their uploaded picture, which is let go of here.</summary>
        private Atlas Complete(int index, BakedGlyphs baked, RlTexture texture)
        {
            Raylib.UnloadImage(baked.Picture);
            var font = new Font
            {
                BaseSize = ladder[index],
                GlyphCount = CodepointsAt(ladder[index]).Length,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = (Rectangle*)baked.Recs,
                Glyphs = (GlyphInfo*)baked.Glyphs,
            };
            if (texture.Id == 0)
            {
                Raylib.UnloadFont(font);
                log.Error($"Font '{path}' could not be loaded at {ladder[index]} px; using the built-in font");
                return Builtin();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new Atlas(font, owned: true);
        }

        private Atlas Builtin() => builtin ??= new Atlas(Raylib.GetFontDefault(), owned: false);

        public void Dispose()
        {
            if (striping is { } strip)
            {
                // Half uploaded: made whole so that one unload frees everything.
                UploadStrip(strip, all: true);
                striping = null;
            }
            for (var i = 0; i < atlases.Length; i++)
            {
                if (atlases[i] is { Owned: true } a) Raylib.UnloadFont(a.Font);
                else if (atlases[i] is null && bakes[i] is { } bake)
                {
                    // Baked and never shown: its memory is still raylib's to free.
                    try
                    {
                        var baked = bake.GetAwaiter().GetResult();
                        if (baked.Glyphs != 0) Raylib.UnloadFontData((GlyphInfo*)baked.Glyphs, CodepointsAt(ladder[i]).Length);
                        if (baked.Picture.Data is not null) Raylib.UnloadImage(baked.Picture);
                        if (baked.Recs != 0) Raylib.MemFree((void*)baked.Recs);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                    }
                }
                atlases[i] = null;
                bakes[i] = null;
            }
        }
    }

    /// <summary>A loaded font atlas with a fast codepoint-to-glyph map.</summary>
    internal sealed class Atlas
    {
        private readonly int[] latin = new int[256];
        private readonly Dictionary<int, int> wide = new();
        private readonly int fallback;

        public Atlas(Font font, bool owned)
        {
            Font = font;
            Owned = owned;
            Array.Fill(latin, -1);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var v = font.Glyphs[i].Value;
                if (v is >= 0 and < 256) latin[v] = i;
                else wide[v] = i;
            }
            fallback = latin['?'] >= 0 ? latin['?'] : 0;
        }

        public Font Font { get; }
        public bool Owned { get; }

        public int GlyphIndex(int codepoint) => HasGlyph(codepoint, out var i) ? i : fallback;

        public bool HasGlyph(int codepoint, out int index)
        {
            if (codepoint is >= 0 and < 256) index = latin[codepoint];
            else if (!wide.TryGetValue(codepoint, out index)) index = -1;
            return index >= 0;
        }
    }
}
