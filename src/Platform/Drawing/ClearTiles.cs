using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// Which square tiles of a picture are fully transparent, so that a quad showing the picture can
/// leave them out: a software rasterizer pays for every covered pixel, blended or not, and big
/// pictures (a machine frame round its window) are often mostly clear. A tile counts as clear only
/// when the texel ring around it is clear too, as bilinear filtering at its edge reads one texel
/// beyond it; so skipping it changes no pixel under alpha blending. Tiles that are fully opaque
/// (ring included) are mapped too, merged into a few rectangles: what the picture hides of what
/// was drawn before it.
/// </summary>
public sealed class ClearTiles
{
    public const int TileSize = 16;

    /// <summary>Smaller pictures are not worth a map: they cover too little of the screen.</summary>
    public const int MinSide = 128;

    // Quads smaller than this on screen (design units squared) are drawn whole: every piece is
    // triangle setup on the drawing thread, while what it saves is spread over the raster threads.
    private const float MinQuadArea = 160 * 160;

    // A quad is split only when at least one in this many of the tiles it covers is clear.
    private const int MinClearShare = 4;

    // At most this many pieces per quad.
    public const int MaxPieces = 96;

    // How far a quad may be from a parallelogram (design units) and still be split exactly.
    private const float ShapeTolerance = 1e-3f;

    /// <summary>At most this many opaque rectangles are kept, the largest.</summary>
    public const int MaxOpaqueAreas = 8;

    // Smaller opaque rectangles (in tiles) hide too little to be worth a test.
    private const int MinOpaqueTiles = 4;

    private readonly bool[] clear;
    private readonly bool[] opaque;
    private readonly Rect[] opaqueAreas = new Rect[MaxOpaqueAreas];
    // The runs of opaque tiles open in the rows swept so far: first column, end column, first row.
    private readonly (int From, int To, int Row)[] openRuns;
    private readonly (int From, int To, int Row)[] nextRuns;

    private ClearTiles(int width, int height)
    {
        Width = width;
        Height = height;
        Columns = (width + TileSize - 1) / TileSize;
        Rows = (height + TileSize - 1) / TileSize;
        clear = new bool[Columns * Rows];
        opaque = new bool[Columns * Rows];
        openRuns = new (int, int, int)[(Columns + 1) / 2];
        nextRuns = new (int, int, int)[(Columns + 1) / 2];
    }

    public int Width { get; }
    public int Height { get; }
    public int Columns { get; }
    public int Rows { get; }

    /// <summary>Whether any tile is clear; without one a quad is always drawn whole.</summary>
    public bool AnyClear { get; private set; }

    public bool IsClear(int column, int row) => clear[row * Columns + column];

    /// <summary>Whether the tile and the texel ring round it are fully opaque.</summary>
    public bool IsOpaque(int column, int row) => opaque[row * Columns + column];

    /// <summary>
    /// Rectangles of opaque tiles in texels (x, y, width, height; rows from the top), the largest
    /// first: a quad showing one of them with full alpha paints every pixel there fully opaque.
    /// </summary>
    public ReadOnlySpan<Rect> OpaqueAreas => opaqueAreas.AsSpan(0, OpaqueAreaCount);

    public int OpaqueAreaCount { get; private set; }

    /// <summary>The map of a picture big enough to matter, or null for a small one.</summary>
    public static ClearTiles? For(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < MinSide || height < MinSide) return null;
        var tiles = new ClearTiles(width, height);
        tiles.Update(rgba);
        return tiles;
    }

    /// <summary>Maps the picture's pixels again after they changed (same size; no allocation).</summary>
    public void Update(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException($"{Width}x{Height} picture needs {Width * Height * 4} bytes, got {rgba.Length}", nameof(rgba));
        var any = false;
        for (var row = 0; row < Rows; row++)
        for (var column = 0; column < Columns; column++)
        {
            var (isClear, isOpaque) = Classify(rgba, column * TileSize - 1, row * TileSize - 1, (column + 1) * TileSize, (row + 1) * TileSize);
            clear[row * Columns + column] = isClear;
            opaque[row * Columns + column] = isOpaque;
            any |= isClear;
        }
        AnyClear = any;
        MapOpaqueAreas();
    }

    // Texels x0..x1, y0..y1 inclusive, clamped to the picture as the sampler clamps.
    private (bool Clear, bool Opaque) Classify(ReadOnlySpan<byte> rgba, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, Width - 1);
        y1 = Math.Min(y1, Height - 1);
        bool allClear = true, allOpaque = true;
        for (var y = y0; y <= y1; y++)
        {
            var i = (y * Width + x0) * 4 + 3;
            for (var x = x0; x <= x1; x++, i += 4)
            {
                var alpha = rgba[i];
                allClear &= alpha == 0;
                allOpaque &= alpha == 255;
                if (!allClear && !allOpaque) return (false, false);
            }
        }
        return (allClear, allOpaque);
    }

    // Each row's runs of opaque tiles, stacked with the same run in the rows below into one rectangle.
    private void MapOpaqueAreas()
    {
        OpaqueAreaCount = 0;
        var open = 0;
        for (var row = 0; row <= Rows; row++)
        {
            var next = 0;
            var column = 0;
            while (row < Rows && column < Columns)
            {
                while (column < Columns && !IsOpaque(column, row)) column++;
                if (column == Columns) break;
                var from = column;
                while (column < Columns && IsOpaque(column, row)) column++;
                var startRow = row;
                for (var k = 0; k < open; k++)
                    if (openRuns[k].From == from && openRuns[k].To == column)
                    {
                        startRow = openRuns[k].Row;
                        openRuns[k].Row = -1;
                        break;
                    }
                nextRuns[next++] = (from, column, startRow);
            }
            // Runs that did not go on into this row are finished rectangles.
            for (var k = 0; k < open; k++)
                if (openRuns[k].Row >= 0) Keep(openRuns[k].From, openRuns[k].To, openRuns[k].Row, row);
            nextRuns.AsSpan(0, next).CopyTo(openRuns);
            open = next;
        }
        opaqueAreas.AsSpan(0, OpaqueAreaCount).Sort(static (p, q) => (q.Width * q.Height).CompareTo(p.Width * p.Height));
    }

    private void Keep(int fromColumn, int toColumn, int fromRow, int toRow)
    {
        if ((toColumn - fromColumn) * (toRow - fromRow) < MinOpaqueTiles) return;
        var x0 = fromColumn * TileSize;
        var y0 = fromRow * TileSize;
        var area = Rect.MinMax(x0, y0, Math.Min(toColumn * TileSize, Width), Math.Min(toRow * TileSize, Height));
        if (OpaqueAreaCount < MaxOpaqueAreas)
        {
            opaqueAreas[OpaqueAreaCount++] = area;
            return;
        }
        var smallest = 0;
        for (var i = 1; i < MaxOpaqueAreas; i++)
            if (opaqueAreas[i].Width * opaqueAreas[i].Height < opaqueAreas[smallest].Width * opaqueAreas[smallest].Height) smallest = i;
        if (area.Width * area.Height > opaqueAreas[smallest].Width * opaqueAreas[smallest].Height) opaqueAreas[smallest] = area;
    }

    /// <summary>
    /// The pieces of the quad a, b, c, d (in drawing order) that lie over tiles that are not clear,
    /// each row's run of such tiles as one quad (on the screen's axes, and over alike rows at once). False when the quad is better drawn whole: little
    /// to leave out, or a shape or mapping that cannot be split exactly (not a parallelogram,
    /// texture coordinates not along the picture's axes or outside it, colours that differ).
    /// </summary>
    public bool TrySplit(in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d, out Pieces pieces)
    {
        pieces = default;
        if (!AnyClear) return false;
        if (a.Color != b.Color || a.Color != c.Color || a.Color != d.Color) return false;
        var ab = b.Position - a.Position;
        var ad = d.Position - a.Position;
        if (MathF.Abs(ab.X * ad.Y - ab.Y * ad.X) < MinQuadArea) return false;
        if (!Near(a.Position + c.Position, b.Position + d.Position, ShapeTolerance)) return false;
        var uvScale = new Vector2(Width, Height);
        if (!Near((a.Uv + c.Uv - b.Uv - d.Uv) * uvScale, Vector2.Zero, ShapeTolerance)) return false;
        foreach (var uv in (ReadOnlySpan<Vector2>)[a.Uv, b.Uv, c.Uv, d.Uv])
            if (uv.X < 0 || uv.X > 1 || uv.Y < 0 || uv.Y > 1) return false;

        // Which side of the quad runs along the picture's x: a to b, or a to d.
        bool xAlongAb;
        if (b.Uv.Y == a.Uv.Y && d.Uv.X == a.Uv.X && b.Uv.X != a.Uv.X && d.Uv.Y != a.Uv.Y) xAlongAb = true;
        else if (b.Uv.X == a.Uv.X && d.Uv.Y == a.Uv.Y && b.Uv.Y != a.Uv.Y && d.Uv.X != a.Uv.X) xAlongAb = false;
        else return false;

        var x0 = a.Uv.X * Width;
        var x1 = (xAlongAb ? b.Uv.X : d.Uv.X) * Width;
        var y0 = a.Uv.Y * Height;
        var y1 = (xAlongAb ? d.Uv.Y : b.Uv.Y) * Height;
        var across = new Axis(x0, x1, Columns);
        var down = new Axis(y0, y1, Rows);

        // Along the screen's axes, rows meet on lines of one exact coordinate, so runs of different
        // lengths still meet without cracks; turned, only whole tiles share their corners exactly.
        var ap = a.Position;
        var bp = b.Position;
        var cp = c.Position;
        var dp = d.Position;
        var axisAligned = (ap.Y == bp.Y && dp.Y == cp.Y && ap.X == dp.X && bp.X == cp.X)
                          || (ap.X == bp.X && dp.X == cp.X && ap.Y == dp.Y && bp.Y == cp.Y);

        // Every piece costs the rasterizer a setup of its own (on the drawing thread): a few clear
        // tiles, or very many pieces (a turned picture goes tile by tile), are cheaper drawn whole.
        var clearCells = 0;
        for (var r = 0; r < down.Cells; r++)
        {
            var y = down.Tile(r);
            for (var k = 0; k < across.Cells; k++)
                if (IsClear(across.Tile(k), y)) clearCells++;
        }
        var cells = down.Cells * across.Cells;
        if (clearCells * MinClearShare < cells) return false;
        pieces = new Pieces(this, a, b, c, d, xAlongAb, across, down, merge: axisAligned, empty: clearCells == cells);
        // Counted on a copy, exactly as they will be made.
        var count = 0;
        for (var copy = pieces; copy.MoveNext();)
            if (++count > MaxPieces)
            {
                pieces = default;
                return false;
            }
        return true;
    }

    private static bool Near(Vector2 p, Vector2 q, float tolerance) => MathF.Abs(p.X - q.X) <= tolerance && MathF.Abs(p.Y - q.Y) <= tolerance;

    /// <summary>The run of tiles a quad side crosses, from texel <c>from</c> to texel <c>to</c> (either way round).</summary>
    internal readonly struct Axis
    {
        private readonly float from;
        private readonly float to;
        private readonly int first;
        private readonly int last;

        public Axis(float from, float to, int tiles)
        {
            this.from = from;
            this.to = to;
            var lo = Math.Min(from, to);
            var hi = Math.Max(from, to);
            first = Math.Clamp((int)MathF.Floor(lo / TileSize), 0, tiles - 1);
            last = Math.Clamp((int)MathF.Ceiling(hi / TileSize) - 1, first, tiles - 1);
        }

        public int Cells => last - first + 1;

        private bool Forward => to >= from;

        /// <summary>The tile under cell k, counting cells from the side's start.</summary>
        public int Tile(int k) => Forward ? first + k : last - k;

        /// <summary>Where the edge before cell k lies along the side, 0 at its start and 1 at its end.</summary>
        public float Edge(int k)
        {
            if (k <= 0) return 0f;
            if (k >= Cells) return 1f;
            var texel = (Forward ? first + k : last - k + 1) * TileSize;
            return (texel - from) / (to - from);
        }
    }

    /// <summary>The pieces of one quad, one at a time, with no allocation.</summary>
    public ref struct Pieces
    {
        private readonly ClearTiles tiles;
        private readonly DrawVertex a, b, c, d;
        private readonly bool xAlongAb;
        private readonly Axis across;
        private readonly Axis down;
        private readonly bool merge;
        private int row;
        private int bandEnd;
        private int cell;
        private DrawVertex p0, p1, p2, p3;

        internal Pieces(ClearTiles tiles, in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d, bool xAlongAb, Axis across, Axis down, bool merge, bool empty)
        {
            this.tiles = tiles;
            this.a = a;
            this.b = b;
            this.c = c;
            this.d = d;
            this.xAlongAb = xAlongAb;
            this.across = across;
            this.down = down;
            this.merge = merge;
            row = empty ? down.Cells : 0;
            bandEnd = 0;
            cell = 0;
            p0 = p1 = p2 = p3 = default;
        }

        /// <summary>Corners of the current piece, in the quad's own drawing order.</summary>
        public readonly DrawVertex A => p0;
        public readonly DrawVertex B => p1;
        public readonly DrawVertex C => p2;
        public readonly DrawVertex D => p3;

        public bool MoveNext()
        {
            if (tiles is null) return false;
            while (row < down.Cells)
            {
                // Rows alike (above and below a frame's window, say) make one band of tall pieces.
                if (bandEnd <= row) bandEnd = merge ? BandEnd(row) : row + 1;
                var y = down.Tile(row);
                while (cell < across.Cells && tiles.IsClear(across.Tile(cell), y)) cell++;
                if (cell < across.Cells)
                {
                    var start = cell++;
                    if (merge)
                        while (cell < across.Cells && !tiles.IsClear(across.Tile(cell), y)) cell++;
                    Emit(across.Edge(start), across.Edge(cell), down.Edge(row), down.Edge(bandEnd));
                    return true;
                }
                row = bandEnd;
                cell = 0;
            }
            return false;
        }

        private readonly int BandEnd(int from)
        {
            var end = from + 1;
            var first = down.Tile(from);
            while (end < down.Cells && SameRow(first, down.Tile(end))) end++;
            return end;
        }

        private readonly bool SameRow(int one, int other)
        {
            for (var k = 0; k < across.Cells; k++)
            {
                var column = across.Tile(k);
                if (tiles.IsClear(column, one) != tiles.IsClear(column, other)) return false;
            }
            return true;
        }

        // (s0..s1) along the picture's x, (t0..t1) along its y.
        private void Emit(float s0, float s1, float t0, float t1)
        {
            if (xAlongAb)
            {
                p0 = At(s0, t0);
                p1 = At(s1, t0);
                p2 = At(s1, t1);
                p3 = At(s0, t1);
            }
            else
            {
                p0 = At(t0, s0);
                p1 = At(t1, s0);
                p2 = At(t1, s1);
                p3 = At(t0, s1);
            }
        }

        // Bilinear in the corners: p from a towards b, q from a towards d.
        private readonly DrawVertex At(float p, float q) => new(
            Lerp(Lerp(a.Position, b.Position, p), Lerp(d.Position, c.Position, p), q),
            Lerp(Lerp(a.Uv, b.Uv, p), Lerp(d.Uv, c.Uv, p), q),
            a.Color);

        // Exact at both ends and where the ends agree, so pieces meet the quad's sides and each other exactly.
        private static Vector2 Lerp(Vector2 from, Vector2 to, float t) => new(Lerp(from.X, to.X, t), Lerp(from.Y, to.Y, t));

        private static float Lerp(float from, float to, float t) => t >= 1f ? to : from + (to - from) * t;
    }
}
