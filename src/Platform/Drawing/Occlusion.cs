using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// What later drawing in a frame paints over fully opaque, so that earlier quads can leave it out: a
/// software rasterizer pays for every pixel it covers, even one painted over in the same frame (the
/// race's pick panel over its track, the machine's symbols over the reels' backdrop). The hidden areas are
/// kept on whole window pixels, inside what the later quad paints, and a quad is cut along them, so
/// the pixels left out are exactly pixels painted over later: the frame looks the same.
/// </summary>
public sealed class Occlusion
{
    /// <summary>At most this many hidden areas a frame, the largest.</summary>
    public const int MaxAreas = 16;

    /// <summary>A quad is cut into at most this many pieces.</summary>
    public const int MaxPieces = 24;

    /// <summary>A cleared rectangle is cut into at most this many: each piece is a clear of its own.</summary>
    public const int MaxClearPieces = 16;

    // Areas smaller than this (window pixels squared) hide too little to be worth their tests.
    private const float MinAreaPixels = 48 * 48;

    // A quad is cut round an area only where it hides at least this much of it (design units
    // squared): every piece is triangle setup on the drawing thread.
    private const float MinHiddenArea = 24 * 24;

    private const float Tolerance = 1e-3f;

    private readonly (Rect Area, int Command)[] areas = new (Rect, int)[MaxAreas];
    private int count;
    private Rect[] rects = new Rect[Math.Max(MaxPieces, MaxClearPieces)];
    private Rect[] spare = new Rect[Math.Max(MaxPieces, MaxClearPieces)];
    private readonly DrawVertex[] pieces = new DrawVertex[4 * MaxPieces];

    /// <summary>The areas found by the last <see cref="Find"/>, in design units, with the command that paints each.</summary>
    public ReadOnlySpan<(Rect Area, int Command)> Areas => areas.AsSpan(0, count);

    /// <summary>
    /// Finds what the frame's quads paint fully opaque: untextured or opaque pictures drawn whole, a
    /// picture's opaque tiles (<paramref name="tilesOf"/> gives its map), anything drawn without
    /// blending. A quad counts only with full alpha at every corner and its picture along the screen's axes.
    /// </summary>
    public void Find(DrawList list, Letterbox box, Func<Texture2D, ClearTiles?> tilesOf)
    {
        count = 0;
        var commands = list.Commands;
        var vertices = list.Vertices;
        for (var index = commands.Length - 1; index >= 0; index--)
        {
            ref readonly var c = ref commands[index];
            if (c.Kind != DrawCommandKind.Triangles || c.Blend == BlendMode.Additive) continue;
            var clip = Rect.Intersect(c.Clip, DrawList.FullScreen);
            if (clip.IsEmpty) continue;
            var texture = c.Texture;
            var whole = c.Blend == BlendMode.Opaque || texture is null || texture.IsOpaque;
            var tiles = whole ? null : tilesOf(texture!);
            if (!whole && (tiles is null || tiles.OpaqueAreaCount == 0)) continue;
            var vs = vertices.Slice(c.VertexStart, c.VertexCount);
            for (var i = 0; i + 5 < vs.Length;)
            {
                if (!DrawVertex.StartsQuad(vs, i))
                {
                    i += 3;
                    continue;
                }
                var map = QuadMap.Of(vs[i], vs[i + 1], vs[i + 2], vs[i + 5]);
                var opaqueCorners = c.Blend == BlendMode.Opaque
                                    || (vs[i].Color.A >= 1f && vs[i + 1].Color.A >= 1f && vs[i + 2].Color.A >= 1f && vs[i + 5].Color.A >= 1f);
                i += 6;
                if (map is not { } m || !opaqueCorners) continue;
                var bounds = Rect.Intersect(m.Bounds, clip);
                if (whole)
                {
                    Add(bounds, index, box);
                    continue;
                }
                if (!m.AlongAxes) continue;
                foreach (var texels in tiles!.OpaqueAreas)
                    Add(Rect.Intersect(m.Covering(texels, texture!.Width, texture.Height), bounds), index, box);
            }
        }
    }

    // Shrunk to whole window pixels, so that every pixel inside is one the command paints.
    private void Add(Rect design, int command, Letterbox box)
    {
        if (design.IsEmpty) return;
        var x0 = MathF.Ceiling(box.OffsetX + design.XMin * box.Scale - Tolerance);
        var y0 = MathF.Ceiling(box.OffsetY + design.YMin * box.Scale - Tolerance);
        var x1 = MathF.Floor(box.OffsetX + design.XMax * box.Scale + Tolerance);
        var y1 = MathF.Floor(box.OffsetY + design.YMax * box.Scale + Tolerance);
        if (x1 <= x0 || y1 <= y0 || (x1 - x0) * (y1 - y0) < MinAreaPixels) return;
        var area = Rect.MinMax((x0 - box.OffsetX) / box.Scale, (y0 - box.OffsetY) / box.Scale,
            (x1 - box.OffsetX) / box.Scale, (y1 - box.OffsetY) / box.Scale);
        if (count < MaxAreas)
        {
            areas[count++] = (area, command);
            return;
        }
        var smallest = 0;
        for (var i = 1; i < MaxAreas; i++)
            if (AreaOf(areas[i].Area) < AreaOf(areas[smallest].Area)) smallest = i;
        if (AreaOf(area) > AreaOf(areas[smallest].Area)) areas[smallest] = (area, command);
    }

    /// <summary>
    /// The parts of the quad a, b, c, d (drawing order) of command <paramref name="command"/> that
    /// later commands do not paint over, as quads of four corners each (none when all is hidden).
    /// False when the quad is drawn whole: nothing hides enough of it, or it is not a rectangle on
    /// the screen's axes with one colour and a picture mapped without perspective.
    /// </summary>
    public bool TryCut(int command, in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d, out ReadOnlySpan<DrawVertex> visible)
    {
        visible = default;
        if (count == 0) return false;
        var bounds = Rect.MinMax(
            Math.Min(Math.Min(a.Position.X, b.Position.X), Math.Min(c.Position.X, d.Position.X)),
            Math.Min(Math.Min(a.Position.Y, b.Position.Y), Math.Min(c.Position.Y, d.Position.Y)),
            Math.Max(Math.Max(a.Position.X, b.Position.X), Math.Max(c.Position.X, d.Position.X)),
            Math.Max(Math.Max(a.Position.Y, b.Position.Y), Math.Max(c.Position.Y, d.Position.Y)));
        var any = false;
        foreach (var (area, by) in Areas)
            if (by > command && AreaOf(Rect.Intersect(area, bounds)) >= MinHiddenArea)
            {
                any = true;
                break;
            }
        if (!any || a.Color != b.Color || a.Color != c.Color || a.Color != d.Color) return false;
        if (QuadMap.Of(a, b, c, d) is not { } map) return false;

        var n = Cut(command, map.Bounds, MaxPieces, out var cut);
        if (!cut) return false;
        for (var k = 0; k < n; k++)
        {
            var r = rects[k];
            pieces[4 * k] = map.At(r.XMin, r.YMin);
            pieces[4 * k + 1] = map.At(r.XMax, r.YMin);
            pieces[4 * k + 2] = map.At(r.XMax, r.YMax);
            pieces[4 * k + 3] = map.At(r.XMin, r.YMax);
        }
        visible = pieces.AsSpan(0, 4 * n);
        return true;
    }

    /// <summary>
    /// The parts of <paramref name="rect"/>, filled by command <paramref name="command"/>, that later
    /// commands do not paint over (none when all of it is hidden).
    /// </summary>
    public ReadOnlySpan<Rect> Uncovered(int command, Rect rect)
    {
        if (rect.IsEmpty) return default;
        // Cut swaps the buffers: the pieces are in the one it leaves as rects.
        var n = Cut(command, rect, MaxClearPieces, out _);
        return rects.AsSpan(0, n);
    }

    // Cuts bounds round the areas later commands paint, into rects; returns how many pieces are left.
    private int Cut(int command, Rect bounds, int maxPieces, out bool cut)
    {
        var n = 1;
        rects[0] = bounds;
        cut = false;
        foreach (var (area, by) in Areas)
        {
            if (by <= command) continue;
            var kept = 0;
            for (var k = 0; k < n; k++)
            {
                var r = rects[k];
                var hidden = Rect.Intersect(r, area);
                // Left whole when little is hidden, or when cutting would make too many pieces.
                if (hidden.IsEmpty || (AreaOf(hidden) < MinHiddenArea && AreaOf(hidden) < AreaOf(r)) || kept + (n - k) + 3 > maxPieces)
                {
                    spare[kept++] = r;
                    continue;
                }
                cut = true;
                if (hidden.YMin > r.YMin) spare[kept++] = Rect.MinMax(r.XMin, r.YMin, r.XMax, hidden.YMin);
                if (hidden.YMax < r.YMax) spare[kept++] = Rect.MinMax(r.XMin, hidden.YMax, r.XMax, r.YMax);
                if (hidden.XMin > r.XMin) spare[kept++] = Rect.MinMax(r.XMin, hidden.YMin, hidden.XMin, hidden.YMax);
                if (hidden.XMax < r.XMax) spare[kept++] = Rect.MinMax(hidden.XMax, hidden.YMin, r.XMax, hidden.YMax);
            }
            (rects, spare) = (spare, rects);
            n = kept;
        }
        return n;
    }

    private static float AreaOf(Rect r) => r.IsEmpty ? 0f : r.Width * r.Height;

    /// <summary>
    /// A quad that is a rectangle on the screen's axes, with texture coordinates that are affine
    /// in it (a parallelogram in the picture), so any part of it can be drawn on its own exactly.
    /// </summary>
    private readonly struct QuadMap
    {
        private readonly DrawVertex a, b, c, d;
        // Whether a to b runs along the screen's x (else along its y).
        private readonly bool abAlongX;

        private QuadMap(in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d, bool abAlongX)
        {
            this.a = a;
            this.b = b;
            this.c = c;
            this.d = d;
            this.abAlongX = abAlongX;
            Bounds = Rect.MinMax(Math.Min(a.Position.X, c.Position.X), Math.Min(a.Position.Y, c.Position.Y),
                Math.Max(a.Position.X, c.Position.X), Math.Max(a.Position.Y, c.Position.Y));
        }

        public Rect Bounds { get; }

        /// <summary>Whether the picture's axes run along the screen's, so a rectangle of texels shows as a rectangle.</summary>
        public bool AlongAxes => (a.Uv.Y == b.Uv.Y && a.Uv.X == d.Uv.X) || (a.Uv.X == b.Uv.X && a.Uv.Y == d.Uv.Y);

        public static QuadMap? Of(in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d)
        {
            Vector2 ap = a.Position, bp = b.Position, cp = c.Position, dp = d.Position;
            bool abAlongX;
            if (ap.Y == bp.Y && dp.Y == cp.Y && ap.X == dp.X && bp.X == cp.X) abAlongX = true;
            else if (ap.X == bp.X && dp.X == cp.X && ap.Y == dp.Y && bp.Y == cp.Y) abAlongX = false;
            else return null;
            if (ap.X == cp.X || ap.Y == cp.Y) return null;
            var skew = a.Uv + c.Uv - b.Uv - d.Uv;
            if (MathF.Abs(skew.X) > 1e-6f || MathF.Abs(skew.Y) > 1e-6f) return null;
            return new QuadMap(a, b, c, d, abAlongX);
        }

        /// <summary>The corner at (x, y), inside the quad: exact at its own corners and sides.</summary>
        public DrawVertex At(float x, float y)
        {
            var p = abAlongX ? Fraction(x, a.Position.X, b.Position.X) : Fraction(y, a.Position.Y, b.Position.Y);
            var q = abAlongX ? Fraction(y, a.Position.Y, d.Position.Y) : Fraction(x, a.Position.X, d.Position.X);
            return new DrawVertex(new Vector2(x, y), Lerp(Lerp(a.Uv, b.Uv, p), Lerp(d.Uv, c.Uv, p), q), a.Color);
        }

        /// <summary>Where the quad shows the texels of <paramref name="texels"/> (a picture of the given size), on the screen.</summary>
        public Rect Covering(Rect texels, int width, int height)
        {
            // Along the screen's axes each picture axis follows one screen axis: invert each on its own.
            var u0 = texels.XMin / width;
            var u1 = texels.XMax / width;
            var v0 = texels.YMin / height;
            var v1 = texels.YMax / height;
            // p runs a to b, q runs a to d; each moves one picture coordinate.
            var pMovesU = a.Uv.Y == b.Uv.Y;
            var (pFrom, pTo) = pMovesU ? Span(u0, u1, a.Uv.X, b.Uv.X) : Span(v0, v1, a.Uv.Y, b.Uv.Y);
            var (qFrom, qTo) = pMovesU ? Span(v0, v1, a.Uv.Y, d.Uv.Y) : Span(u0, u1, a.Uv.X, d.Uv.X);
            if (pTo <= pFrom || qTo <= qFrom) return default;
            var xs = abAlongX ? Along(a.Position.X, b.Position.X, pFrom, pTo) : Along(a.Position.X, d.Position.X, qFrom, qTo);
            var ys = abAlongX ? Along(a.Position.Y, d.Position.Y, qFrom, qTo) : Along(a.Position.Y, b.Position.Y, pFrom, pTo);
            return Rect.MinMax(xs.Min, ys.Min, xs.Max, ys.Max);
        }

        // The fractions (0..1) of a side, running from texture coordinate s0 to s1, that show t0..t1.
        private static (float From, float To) Span(float t0, float t1, float s0, float s1)
        {
            if (s0 == s1) return (0f, 0f);
            var f0 = (t0 - s0) / (s1 - s0);
            var f1 = (t1 - s0) / (s1 - s0);
            return (Math.Clamp(Math.Min(f0, f1), 0f, 1f), Math.Clamp(Math.Max(f0, f1), 0f, 1f));
        }

        private static (float Min, float Max) Along(float from, float to, float f0, float f1)
        {
            var e0 = from + (to - from) * f0;
            var e1 = from + (to - from) * f1;
            return (Math.Min(e0, e1), Math.Max(e0, e1));
        }

        private static float Fraction(float value, float from, float to) => value == to ? 1f : (value - from) / (to - from);

        private static Vector2 Lerp(Vector2 from, Vector2 to, float t) => t >= 1f ? to : from + (to - from) * t;
    }
}
