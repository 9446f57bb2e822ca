using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>
/// Draws a sprite stretched over a rectangle as the cells of one grid, leaving out the cells that
/// lie wholly within an inner radius of a centre (covered by an opaque layer above) or wholly
/// beyond an outer radius (clear in the picture). The wheel's big round layers are stacked on a
/// full-screen backdrop, and a software rasterizer pays for every pixel each of them covers.
/// The grid lines fall at the radii times the sines of equal steps of angle, so the kept cells
/// follow the circles closely; every cell corner is a grid point shared with its neighbours, so
/// the cells of a turned sprite meet without cracks.
/// </summary>
public static class RingCells
{
    /// <summary>Grid lines per quarter circle and radius.</summary>
    public const int Steps = 4;

    /// <param name="turned">
    /// Whether the control is turned on the screen (the wheel's face): its cells then stay single grid
    /// cells, whose corners their neighbours share. Along the screen's axes, runs of cells in a row
    /// and alike rows are drawn as one quad each, as rows meet on lines of one exact coordinate.
    /// </param>
    public static void Add(ControlRenderData data, SpriteAtlas atlas, AtlasSprite sprite, Rect rect, Color color, Vector2 centre,
        float innerRadius, float outerRadius, bool turned)
    {
        var uv = atlas.UvOf(sprite);
        if (innerRadius <= 0 && float.IsPositiveInfinity(outerRadius))
        {
            data.AddRect(atlas.Texture, rect, uv, color);
            return;
        }
        Span<float> xs = stackalloc float[MaxLines];
        Span<float> ys = stackalloc float[MaxLines];
        Span<bool> row = stackalloc bool[MaxLines];
        var nx = Lines(xs, rect.X, rect.XMax, centre.X, innerRadius, outerRadius);
        var ny = Lines(ys, rect.Y, rect.YMax, centre.Y, innerRadius, outerRadius);
        var cells = nx - 1;
        for (var j = 0; j + 1 < ny;)
        {
            for (var i = 0; i < cells; i++) row[i] = Shows(xs, ys, i, j, centre, innerRadius, outerRadius);
            var end = j + 1;
            while (!turned && end + 1 < ny && SameRow(row[..cells], xs, ys, end, centre, innerRadius, outerRadius)) end++;
            for (var i = 0; i < cells; i++)
            {
                if (!row[i]) continue;
                var first = i;
                while (!turned && i + 1 < cells && row[i + 1]) i++;
                float x0 = xs[first], x1 = xs[i + 1], y0 = ys[j], y1 = ys[end];
                var cellUv = Rect.MinMax(
                    uv.X + uv.Width * (x0 - rect.X) / rect.Width, uv.Y + uv.Height * (y0 - rect.Y) / rect.Height,
                    uv.X + uv.Width * (x1 - rect.X) / rect.Width, uv.Y + uv.Height * (y1 - rect.Y) / rect.Height);
                data.AddRect(atlas.Texture, Rect.MinMax(x0, y0, x1, y1), cellUv, color);
            }
            j = end;
        }
    }

    // A cell shows unless it lies wholly within the inner radius or wholly beyond the outer one.
    private static bool Shows(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, int i, int j, Vector2 centre, float inner, float outer)
    {
        float x0 = xs[i], x1 = xs[i + 1], y0 = ys[j], y1 = ys[j + 1];
        var near = Vector2.Distance(centre, Vector2.Clamp(centre, new Vector2(x0, y0), new Vector2(x1, y1)));
        var far = MathF.Sqrt(MathF.Max(Sq(x0 - centre.X), Sq(x1 - centre.X)) + MathF.Max(Sq(y0 - centre.Y), Sq(y1 - centre.Y)));
        return far > inner && near < outer;
    }

    private static bool SameRow(ReadOnlySpan<bool> row, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, int j, Vector2 centre, float inner, float outer)
    {
        for (var i = 0; i < row.Length; i++)
            if (row[i] != Shows(xs, ys, i, j, centre, inner, outer)) return false;
        return true;
    }

    // The rectangle's two edges and, inside it, both radii's lines on both sides of the centre.
    private const int MaxLines = 2 + 2 * 2 * (Steps + 1);

    private static int Lines(Span<float> lines, float from, float to, float centre, float inner, float outer)
    {
        var n = 0;
        lines[n++] = from;
        lines[n++] = to;
        foreach (var radius in (ReadOnlySpan<float>)[inner, outer])
        {
            if (radius <= 0 || !float.IsFinite(radius)) continue;
            for (var k = 0; k <= Steps; k++)
            {
                var offset = radius * MathF.Sin(k * MathF.PI / 2f / Steps);
                foreach (var line in (ReadOnlySpan<float>)[centre - offset, centre + offset])
                    if (line > from && line < to && !lines[..n].Contains(line)) lines[n++] = line;
            }
        }
        lines[..n].Sort();
        return n;
    }

    private static float Sq(float v) => v * v;
}
