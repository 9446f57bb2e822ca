using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Tamber.Platform.RaylibBackend;

/// <summary>
/// Draws a <see cref="DrawList"/> at window resolution: the design's coordinates go through the
/// letterbox transform on rlgl's matrix stack, text is drawn from the atlas that matches its size
/// in window pixels, and everything is clipped to the design area (the bars stay black).
/// Triangles go straight into rlgl's batch, so a frame makes no allocations.
/// </summary>
public sealed unsafe class RaylibDrawer : IDisposable
{
    private const int Quads = 7;

    private readonly RaylibFonts fonts;
    private readonly TextureCache textures = new();
    private readonly Occlusion occlusion = new();
    private readonly Func<Texture2D, ClearTiles?> tilesOf;
    private long frame;
    private Rect currentScissor;
    private bool scissorOn;
    private BlendMode currentBlend;

    public RaylibDrawer(RaylibFonts fonts)
    {
        this.fonts = fonts;
        tilesOf = t =>
        {
            textures.Get(t, frame, out var tiles);
            return tiles;
        };
    }

    public int UploadedTextures => textures.Count;

    /// <summary>Texture uploads (new or changed pictures) since the drawer was made, and their pixels.</summary>
    public long Uploads => textures.Uploads;
    public long UploadedPixels => textures.UploadedPixels;

    /// <summary>Unloads the screen's copies of pictures that no longer exist.</summary>
    public void UnloadCollected() => textures.Collect(frame, long.MaxValue);

    /// <summary>Uploads a picture now, ahead of the frame that first draws it.</summary>
    public void Preload(Texture2D texture) => textures.Get(texture, frame, out _);

    public void Draw(DrawList list, Letterbox box)
    {
        frame++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.OffsetX, box.OffsetY, 0);
        Rlgl.Scalef(box.Scale, box.Scale, 1);
        scissorOn = false;
        currentBlend = BlendMode.Alpha;
        var vertices = list.Vertices;
        occlusion.Find(list, box, tilesOf);
        var commands = list.Commands;
        for (var index = 0; index < commands.Length; index++)
        {
            ref readonly var c = ref commands[index];
            var clip = Rect.Intersect(c.Clip, DrawList.FullScreen);
            if (clip.IsEmpty) continue;
            SetScissor(box.ToWindow(clip));
            SetBlend(c.Kind == DrawCommandKind.Triangles ? c.Blend : BlendMode.Alpha);
            switch (c.Kind)
            {
                case DrawCommandKind.Clear:
                    Clear(index, clip, c.Color, box);
                    break;
                case DrawCommandKind.Triangles:
                    DrawTriangles(index, c.Texture, c.Blend, vertices.Slice(c.VertexStart, c.VertexCount));
                    break;
                case DrawCommandKind.Text:
                    DrawText(c, box.Scale);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        SetBlend(BlendMode.Alpha);
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = false;
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
        if (frame % 300 == 0) textures.Collect(frame, 600);
    }

    // A real clear under the scissor: far cheaper than a blended quad in software rendering. Under a
    // scissor it still costs a fill of its area, so only the parts that later drawing leaves showing.
    private void Clear(int command, Rect clip, Color color, Letterbox box)
    {
        Rlgl.DrawRenderBatchActive();
        var rl = Rl(color.WithAlpha(1f));
        foreach (var piece in occlusion.Uncovered(command, clip))
        {
            var window = box.ToWindow(piece);
            if (window.IsEmpty) continue;
            SetScissor(window);
            Raylib.ClearBackground(rl);
        }
    }

    private void SetScissor(Rect window)
    {
        if (scissorOn && window == currentScissor) return;
        Raylib.BeginScissorMode((int)window.X, (int)window.Y, (int)window.Width, (int)window.Height);
        currentScissor = window;
        scissorOn = true;
    }

    private void SetBlend(BlendMode blend)
    {
        if (blend == currentBlend) return;
        if (blend == BlendMode.Opaque)
        {
            Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        }
        else if (blend == BlendMode.Additive)
        {
            // New factors mark the custom mode changed, so the batch drawn so far keeps its own.
            Rlgl.SetBlendFactors(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        }
        else
        {
            Raylib.EndBlendMode();
        }
        currentBlend = blend;
    }

    private static RlColor Rl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    // Everything goes through rlgl's quad mode, as raylib's own shapes do: switching draw modes
    // resets the batch's texture, and triangles become quads whose last corner repeats.
    private void DrawTriangles(int command, Texture2D? texture, BlendMode blend, ReadOnlySpan<DrawVertex> vs)
    {
        ClearTiles? tiles = null;
        var id = texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(texture, frame, out tiles);
        // Blended, a clear texel leaves the screen as it was, so a quad's clear tiles need not be drawn.
        if (blend != BlendMode.Alpha) tiles = null;
        const int Chunk = 6 * 512;
        for (var start = 0; start < vs.Length; start += Chunk)
        {
            var end = Math.Min(vs.Length, start + Chunk);
            end -= (end - start) % 3;
            if (end <= start) break;
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(Quads);
            var i = start;
            while (i + 2 < end)
            {
                if (i + 5 < end && DrawVertex.StartsQuad(vs, i))
                {
                    // Two triangles (a, b, c) (a, c, d) of one quad.
                    if (tiles is not null && tiles.TrySplit(vs[i], vs[i + 1], vs[i + 2], vs[i + 5], out var pieces))
                    {
                        while (pieces.MoveNext()) Visible(command, pieces.A, pieces.B, pieces.C, pieces.D);
                    }
                    else
                    {
                        Visible(command, vs[i], vs[i + 1], vs[i + 2], vs[i + 5]);
                    }
                    i += 6;
                }
                else
                {
                    Vertex(vs[i]);
                    Vertex(vs[i + 1]);
                    Vertex(vs[i + 2]);
                    Vertex(vs[i + 2]);
                    i += 3;
                }
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    // The parts of a quad that later drawing does not paint over.
    private void Visible(int command, in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d)
    {
        if (occlusion.TryCut(command, a, b, c, d, out var visible))
        {
            for (var k = 0; k + 3 < visible.Length; k += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(visible[k]);
                Vertex(visible[k + 1]);
                Vertex(visible[k + 2]);
                Vertex(visible[k + 3]);
            }
            return;
        }
        Vertex(a);
        Vertex(b);
        Vertex(c);
        Vertex(d);
    }

    private static void Vertex(in DrawVertex v)
    {
        var c = Rl(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(in DrawCommand c, float windowScale)
    {
        if (c.Text is null || c.Size <= 0) return;
        var face = fonts.Face(c.Bold);
        var atlas = face.AtlasFor(c.Size * windowScale);
        var font = atlas.Font;
        var k = c.Size / font.BaseSize;
        var color = Rl(c.Color);
        var spacing = face.SpacingPerSize * c.Size;
        var rad = c.Rotation * MathUtil.Deg2Rad;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        var rotated = c.Rotation != 0;
        var pen = 0f;
        var end = c.TextStart + c.TextLength;
        var text = c.Text;

        Rlgl.CheckRenderBatchLimit(4 * Math.Min(c.TextLength, 2048));
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = c.TextStart; i < end && i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            var advance = face.Advance(cp) * c.Size;
            if (cp != ' ' && cp != '\t')
            {
                if (atlas.HasGlyph(cp, out var g))
                {
                    Glyph(c.Position, font, g, pen, k, rotated, cos, sin);
                }
                else if (face.FullAtlas is var full && full != atlas && full.HasGlyph(cp, out var fg))
                {
                    // A letter the large atlas lacks: from the full one, scaled, in a batch of its own.
                    Rlgl.End();
                    Rlgl.SetTexture(full.Font.Texture.Id);
                    Rlgl.Begin(Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Glyph(c.Position, full.Font, fg, pen, c.Size / full.Font.BaseSize, rotated, cos, sin);
                    Rlgl.End();
                    Rlgl.SetTexture(font.Texture.Id);
                    Rlgl.Begin(Quads);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                }
                else
                {
                    Glyph(c.Position, font, atlas.GlyphIndex(cp), pen, k, rotated, cos, sin);
                }
            }
            pen += advance + spacing;
            if ((i - c.TextStart) % 2048 == 2047)
            {
                // Very long runs: let the batch flush between pieces.
                Rlgl.End();
                Rlgl.CheckRenderBatchLimit(4 * 2048);
                Rlgl.SetTexture(font.Texture.Id);
                Rlgl.Begin(Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Glyph(Vector2 origin, in Font font, int g, float pen, float k, bool rotated, float cos, float sin)
    {
        // Filtering reads at most one texel past a glyph's own rectangle and the atlas's padding round it
        // is clear, so the quad stops one texel out: the clear rest would cost fill and change nothing.
        var pad = Math.Min(font.GlyphPadding, 1);
        var info = font.Glyphs[g];
        var rec = font.Recs[g];
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        var x0 = pen + (info.OffsetX - pad) * k;
        var y0 = (info.OffsetY - pad) * k;
        var x1 = x0 + (rec.Width + 2 * pad) * k;
        var y1 = y0 + (rec.Height + 2 * pad) * k;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        Corner(origin, x0, y0, u0, v0, rotated, cos, sin);
        Corner(origin, x0, y1, u0, v1, rotated, cos, sin);
        Corner(origin, x1, y1, u1, v1, rotated, cos, sin);
        Corner(origin, x1, y0, u1, v0, rotated, cos, sin);
    }

    private static void Corner(Vector2 origin, float x, float y, float u, float v, bool rotated, float cos, float sin)
    {
        Rlgl.TexCoord2f(u, v);
        if (rotated) Rlgl.Vertex2f(origin.X + x * cos - y * sin, origin.Y + x * sin + y * cos);
        else Rlgl.Vertex2f(origin.X + x, origin.Y + y);
    }

    public void Dispose() => textures.Dispose();

    /// <summary>
    /// GPU copies of textures by id, re-uploaded when their version changes and dropped when unused.
    /// A finished picture lets go of its own pixels once uploaded, so its copy here is kept for as long
    /// as the picture itself lives.
    /// </summary>
    private sealed class TextureCache : IDisposable
    {
        private sealed class Entry
        {
            public required WeakReference<Texture2D> Source;
            public bool OnlyCopy;
            public RlTexture Texture;
            public int Version;
            public int Width;
            public int Height;
            public FilterMode Filter;
            public long LastUsed;
            public ClearTiles? Tiles;
        }

        private readonly Dictionary<int, Entry> entries = new();
        private readonly List<int> stale = new();

        public int Count => entries.Count;
        public long Uploads;
        public long UploadedPixels;

        public uint Get(Texture2D t, long frame, out ClearTiles? tiles)
        {
            if (!entries.TryGetValue(t.Id, out var e))
            {
                tiles = null;
                if (!t.HasPixels) return Rlgl.GetTextureIdDefault();
                e = new Entry
                {
                    Source = new WeakReference<Texture2D>(t), Texture = Upload(t), Version = t.Version, Width = t.Width, Height = t.Height, Filter = t.Filter,
                    // Mapped while the pixels are still here (a finished picture lets go of them below), unless its maker did.
                    Tiles = t.IsOpaque ? null : t.ClearTiles ?? ClearTiles.For(t.Width, t.Height, t.Pixels),
                };
                Uploads++;
                UploadedPixels += (long)t.Width * t.Height;
                Configure(e.Texture, t.Filter);
                entries[t.Id] = e;
                if (t.ReleasePixelsAfterUpload)
                {
                    t.ReleasePixels();
                    e.OnlyCopy = true;
                }
            }
            else if (e.Version != t.Version)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Texture, p);
                e.Version = t.Version;
                // In place: a picture that changes often allocates nothing. One that turned opaque keeps a map with no clear tile.
                if (e.Tiles is not null) e.Tiles.Update(t.Pixels);
                else if (!t.IsOpaque) e.Tiles = ClearTiles.For(t.Width, t.Height, t.Pixels);
                Uploads++;
                UploadedPixels += (long)t.Width * t.Height;
            }
            if (e.Filter != t.Filter)
            {
                Configure(e.Texture, t.Filter);
                e.Filter = t.Filter;
            }
            e.LastUsed = frame;
            tiles = e.Tiles;
            return e.Texture.Id;
        }

        private static RlTexture Upload(Texture2D t)
        {
            fixed (byte* p = t.Pixels)
            {
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(image);
            }
        }

        private static void Configure(RlTexture tex, FilterMode filter)
        {
            Raylib.SetTextureFilter(tex, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }

        public void Collect(long frame, long maxIdle)
        {
            stale.Clear();
            foreach (var (id, e) in entries)
            {
                var alive = e.Source.TryGetTarget(out _);
                if (!alive || (!e.OnlyCopy && frame - e.LastUsed > maxIdle)) stale.Add(id);
            }
            foreach (var id in stale)
            {
                Raylib.UnloadTexture(entries[id].Texture);
                entries.Remove(id);
            }
        }

        public void Dispose()
        {
            foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
            entries.Clear();
        }
    }
}
