/*
 * Turns text into a white RGBA image whose alpha is the glyph coverage, using a font held as rows
 * of '#' and '.' in the source. On first use of the shared instance, the constructor packs those
 * strings into row bitmasks, trimmed to their lit columns. Render measures the text in cells,
 * stamps the glyphs into a grid of zeros and ones, then samples that grid once per output pixel.
 * The measuring and stamping passes must advance by the same widths and gaps, as the first sizes
 * the array the second writes to. After construction the glyph table is only read, and Render
 * works in local arrays.
 */
using System.Runtime.CompilerServices;
namespace Tamber.Platform;

/// <summary>
/// The built-in face: 5 by 9 cell glyphs (7 above the baseline, 2 below), proportional, drawn at any
/// size by blending the cells smoothly and cutting at a threshold, which rounds the steps off.
/// A line box is 11 cells: one above the capitals, one below the descenders.
/// </summary>
public sealed class BitmapGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>
    /// Lazy also settles the order of static initialisation: Font is declared further down, so
    /// building the instance right here would loop over a null array.
    /// </summary>
    private static readonly Lazy<BitmapGlyphRasterizer> instance = new(() => new BitmapGlyphRasterizer());

    public static BitmapGlyphRasterizer Instance => instance.Value;

    private const int Rows = 9;
    private const int LineCells = 11;
    /// <summary>
    /// Counts the one-cell gap that follows a glyph, so the blank glyph itself is stored one cell
    /// narrower, as 2.
    /// </summary>
    private const int SpaceAdvance = 3;

    /// <summary>
    /// Bit c of a row is column c counted from the left, so "#...#" is stored as 17 (bits 0 and 4).
    /// Left is the first lit column and Width the number of columns up to the last lit one, which
    /// makes the face proportional.
    /// </summary>
    private readonly record struct Glyph(ushort[] Rows, int Left, int Width);

    private readonly Dictionary<char, Glyph> glyphs = new();

    private BitmapGlyphRasterizer()
    {
        foreach (var entry in Font)
        {
            var rows = new ushort[Rows];
            // Cutting off the first two characters before splitting lets '|' itself be an entry
            // without adding a row.
            var parts = entry[2..].Split('|');
            // Both start outside columns 0 to 4, so the first lit cell sets them, and right stays
            // -1 for a glyph with nothing lit.
            int left = 5, right = -1;
            // Entries may stop early: rows not given stay 0, which is why only glyphs with
            // descenders spell out rows eight and nine.
            for (var r = 0; r < parts.Length && r < Rows; r++)
            {
                for (var c = 0; c < 5 && c < parts[r].Length; c++)
                {
                    if (parts[r][c] != '#') continue;
                    rows[r] |= (ushort)(1 << c);
                    left = Math.Min(left, c);
                    right = Math.Max(right, c);
                }
            }
            glyphs[entry[0]] = right < 0 ? new Glyph(rows, 0, SpaceAdvance - 1) : new Glyph(rows, left, right - left + 1);
        }
    }

    /// <summary>
    /// Characters without an entry, a tab for instance, are drawn as '?'. That entry must therefore
    /// stay in Font, or this lookup throws.
    /// </summary>
    private Glyph Lookup(char c) => glyphs.TryGetValue(c, out var g) ? g : glyphs['?'];

    /// <summary>Size of the text in cells (before scaling).</summary>
    private (int Width, int Lines) Cells(string text)
    {
        int widest = 0, width = 0, lines = 1;
        var first = true;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                lines++;
                first = true;
                continue;
            }
            // The gap goes between glyphs, not before the first: "Hi" is 5 + 1 + 3 = 9 cells.
            width += Lookup(ch).Width + (first ? 0 : 1);
            first = false;
        }
        // The last line has no '\n' after it to record its width, so it is compared here. Empty
        // text gives width 0 and one line.
        return (Math.Max(widest, width), lines);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (byte[] Rgba, int Width, int Height) Render(string text, float pixelSize, bool bold)
    {
        text ??= "";
        // Output pixels per cell; a size of 22 gives 2. Sizes below 1 count as 1, which keeps the
        // divisions by unit finite.
        var unit = Math.Max(pixelSize, 1f) / LineCells;
        var (cellsWide, lines) = Cells(text);
        // A cell of margin on each side so the smoothing has room.
        var gw = cellsWide + 2;
        var gh = lines * LineCells;
        var grid = new float[gw * gh];
        int line = 0, x = 1;
        var first = true;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                line++;
                x = 1;
                first = true;
                continue;
            }
            var g = Lookup(ch);
            // Same gap rule as in Cells; if the two differ, glyphs run into the next grid row or
            // past the array.
            if (!first) x++;
            first = false;
            for (var r = 0; r < Rows; r++)
            {
                var bits = g.Rows[r];
                if (bits == 0) continue;
                // The added 1 leaves the top cell row of the line box empty; glyph rows fill 1 to
                // 9 and row 10 stays empty below.
                var row = (line * LineCells + 1 + r) * gw;
                for (var c = 0; c < g.Width; c++)
                    if ((bits & (1 << (c + g.Left))) != 0) grid[row + x + c] = 1f;
            }
            x += g.Width;
        }

        var w = Math.Max(1, (int)MathF.Ceiling(gw * unit));
        var h = Math.Max(1, (int)MathF.Ceiling(gh * unit));
        var rgba = new byte[w * h * 4];
        // Blended values fall from 1 to 0 around a lit cell, so a lower cut takes in more of the
        // slope and thickens the strokes.
        var threshold = bold ? 0.28f : 0.5f;
        // Half the width of the soft edge, in blended value. The blend changes by up to 1 over one
        // cell, or unit pixels, so a ramp of 1 / unit spans about one pixel. At unit 4 this is
        // 0.125, and regular text ramps from 0.375 to 0.625.
        var edge = Math.Min(0.5f, 0.5f / unit);
        var inv = 1f / unit;
        for (var py = 0; py < h; py++)
        {
            // Maps the pixel's centre to grid coordinates where whole numbers are cell centres. At
            // unit 2, pixel 0 gives -0.25, so y0 is -1 and fy 0.75; a plain cast would truncate to
            // 0 and make the fraction negative.
            var cy = (py + 0.5f) * inv - 0.5f;
            var y0 = (int)MathF.Floor(cy);
            var fy = cy - y0;
            for (var px = 0; px < w; px++)
            {
                var cx = (px + 0.5f) * inv - 0.5f;
                var x0 = (int)MathF.Floor(cx);
                var fx = cx - x0;
                var top = Cell(grid, gw, gh, x0, y0) * (1 - fx) + Cell(grid, gw, gh, x0 + 1, y0) * fx;
                var bottom = Cell(grid, gw, gh, x0, y0 + 1) * (1 - fx) + Cell(grid, gw, gh, x0 + 1, y0 + 1) * fx;
                var v = top * (1 - fy) + bottom * fy;
                // Needed for small bold text as well as speed: with edge 0.5 and threshold 0.28, a
                // value of 0 would give k = 0.22 and tint the empty background with alpha 32.
                if (v <= 0f) continue;
                var k = Math.Clamp((v - threshold + edge) / (2f * edge), 0f, 1f);
                k = k * k * (3f - 2f * k);
                var i = (py * w + px) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(k * 255f);
            }
        }
        return (rgba, w, h);
    }

    /// <summary>
    /// Cells outside the grid read as empty, which the sampling relies on at the borders. The
    /// unsigned casts turn negative indices into huge ones, so one comparison covers both ends.
    /// </summary>
    private static float Cell(float[] grid, int gw, int gh, int x, int y) =>
        (uint)x < (uint)gw && (uint)y < (uint)gh ? grid[y * gw + x] : 0f;

    // Each entry: the character, a space, then rows top to bottom ('#' lit), '|' between rows.
    private static readonly string[] Font =
    {
        "  .....",
        "! ..#..|..#..|..#..|..#..|..#..|.....|..#..",
        "\" .#.#.|.#.#.",
        "# .#.#.|.#.#.|#####|.#.#.|#####|.#.#.|.#.#.",
        "$ ..#..|.####|#.#..|.###.|..#.#|####.|..#..",
        "% ##...|##..#|...#.|..#..|.#...|#..##|...##",
        "& .##..|#..#.|#.#..|.#...|#.#.#|#..#.|.##.#",
        "' ..#..|..#..",
        "( ...#.|..#..|.#...|.#...|.#...|..#..|...#.",
        ") .#...|..#..|...#.|...#.|...#.|..#..|.#...",
        "* .....|..#..|#.#.#|.###.|#.#.#|..#..",
        "+ .....|..#..|..#..|#####|..#..|..#..",
        ", .....|.....|.....|.....|.....|..#..|..#..|.#...",
        "- .....|.....|.....|#####",
        ". .....|.....|.....|.....|.....|.....|..#..",
        "/ .....|....#|...#.|..#..|.#...|#....",
        "0 .###.|#...#|#..##|#.#.#|##..#|#...#|.###.",
        "1 ..#..|.##..|..#..|..#..|..#..|..#..|.###.",
        "2 .###.|#...#|....#|...#.|..#..|.#...|#####",
        "3 #####|...#.|..#..|...#.|....#|#...#|.###.",
        "4 ...#.|..##.|.#.#.|#..#.|#####|...#.|...#.",
        "5 #####|#....|####.|....#|....#|#...#|.###.",
        "6 ..##.|.#...|#....|####.|#...#|#...#|.###.",
        "7 #####|....#|...#.|..#..|.#...|.#...|.#...",
        "8 .###.|#...#|#...#|.###.|#...#|#...#|.###.",
        "9 .###.|#...#|#...#|.####|....#|...#.|.##..",
        ": .....|.....|..#..|.....|.....|..#..",
        "; .....|.....|..#..|.....|.....|..#..|..#..|.#...",
        "< ...#.|..#..|.#...|#....|.#...|..#..|...#.",
        "= .....|.....|#####|.....|#####",
        "> .#...|..#..|...#.|....#|...#.|..#..|.#...",
        "? .###.|#...#|....#|...#.|..#..|.....|..#..",
        "@ .###.|#...#|#.###|#.#.#|#.###|#....|.####",
        "A .###.|#...#|#...#|#####|#...#|#...#|#...#",
        "B ####.|#...#|#...#|####.|#...#|#...#|####.",
        "C .###.|#...#|#....|#....|#....|#...#|.###.",
        "D ###..|#..#.|#...#|#...#|#...#|#..#.|###..",
        "E #####|#....|#....|####.|#....|#....|#####",
        "F #####|#....|#....|####.|#....|#....|#....",
        "G .###.|#...#|#....|#.###|#...#|#...#|.####",
        "H #...#|#...#|#...#|#####|#...#|#...#|#...#",
        "I .###.|..#..|..#..|..#..|..#..|..#..|.###.",
        "J ..###|...#.|...#.|...#.|...#.|#..#.|.##..",
        "K #...#|#..#.|#.#..|##...|#.#..|#..#.|#...#",
        "L #....|#....|#....|#....|#....|#....|#####",
        "M #...#|##.##|#.#.#|#.#.#|#...#|#...#|#...#",
        "N #...#|#...#|##..#|#.#.#|#..##|#...#|#...#",
        "O .###.|#...#|#...#|#...#|#...#|#...#|.###.",
        "P ####.|#...#|#...#|####.|#....|#....|#....",
        "Q .###.|#...#|#...#|#...#|#.#.#|#..#.|.##.#",
        "R ####.|#...#|#...#|####.|#.#..|#..#.|#...#",
        "S .####|#....|#....|.###.|....#|....#|####.",
        "T #####|..#..|..#..|..#..|..#..|..#..|..#..",
        "U #...#|#...#|#...#|#...#|#...#|#...#|.###.",
        "V #...#|#...#|#...#|#...#|#...#|.#.#.|..#..",
        "W #...#|#...#|#...#|#.#.#|#.#.#|#.#.#|.#.#.",
        "X #...#|#...#|.#.#.|..#..|.#.#.|#...#|#...#",
        "Y #...#|#...#|.#.#.|..#..|..#..|..#..|..#..",
        "Z #####|....#|...#.|..#..|.#...|#....|#####",
        "[ .###.|.#...|.#...|.#...|.#...|.#...|.###.",
        "\\ .....|#....|.#...|..#..|...#.|....#",
        "] .###.|...#.|...#.|...#.|...#.|...#.|.###.",
        "^ ..#..|.#.#.|#...#",
        "_ .....|.....|.....|.....|.....|.....|.....|#####",
        "` .#...|..#..",
        "a .....|.....|.###.|....#|.####|#...#|.####",
        "b #....|#....|#.##.|##..#|#...#|#...#|####.",
        "c .....|.....|.###.|#....|#....|#...#|.###.",
        "d ....#|....#|.##.#|#..##|#...#|#...#|.####",
        "e .....|.....|.###.|#...#|#####|#....|.###.",
        "f ..##.|.#..#|.#...|###..|.#...|.#...|.#...",
        "g .....|.....|.####|#...#|#...#|#...#|.####|....#|.###.",
        "h #....|#....|#.##.|##..#|#...#|#...#|#...#",
        "i ..#..|.....|.##..|..#..|..#..|..#..|.###.",
        "j ...#.|.....|..##.|...#.|...#.|...#.|...#.|#..#.|.##..",
        "k #....|#....|#..#.|#.#..|##...|#.#..|#..#.",
        "l .##..|..#..|..#..|..#..|..#..|..#..|.###.",
        "m .....|.....|##.#.|#.#.#|#.#.#|#.#.#|#.#.#",
        "n .....|.....|#.##.|##..#|#...#|#...#|#...#",
        "o .....|.....|.###.|#...#|#...#|#...#|.###.",
        "p .....|.....|####.|#...#|#...#|#...#|####.|#....|#....",
        "q .....|.....|.####|#...#|#...#|#...#|.####|....#|....#",
        "r .....|.....|#.##.|##..#|#....|#....|#....",
        "s .....|.....|.####|#....|.###.|....#|####.",
        "t .#...|.#...|###..|.#...|.#...|.#..#|..##.",
        "u .....|.....|#...#|#...#|#...#|#..##|.##.#",
        "v .....|.....|#...#|#...#|#...#|.#.#.|..#..",
        "w .....|.....|#...#|#...#|#.#.#|#.#.#|.#.#.",
        "x .....|.....|#...#|.#.#.|..#..|.#.#.|#...#",
        "y .....|.....|#...#|#...#|#...#|#...#|.####|....#|.###.",
        "z .....|.....|#####|...#.|..#..|.#...|#####",
        "{ ...##|..#..|..#..|.#...|..#..|..#..|...##",
        "| ..#..|..#..|..#..|..#..|..#..|..#..|..#..",
        "} ##...|..#..|..#..|...#.|..#..|..#..|##...",
        "~ .....|.....|.#...|#.#.#|...#.",
    };
}
