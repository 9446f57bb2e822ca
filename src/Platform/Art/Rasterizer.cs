/*
 * Turns polygons and stroked lines into rows of pixel coverage. Callers gather edges in an
 * EdgeList, directly or through Stroker, which adds overlapping pieces that wind the same way;
 * Rasterizer.Fill then sweeps the edges from top to bottom and passes each touched row to a sink.
 * A Rasterizer keeps its scratch buffers between calls, so one instance can run only one Fill at a
 * time. An EdgeList keeps growing until Clear is called.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tamber.Platform;

/// <summary>Straight edges of the shapes to fill, top point first.</summary>
internal sealed class EdgeList
{
    internal struct Edge
    {
        /// <summary>
        /// Y0 is less than Y1, X0 is the x at Y0, and Dxdy is the change in x for each unit of y.
        /// Dir is 1 for a line drawn towards larger y and -1 otherwise, negated when flipped.
        /// </summary>
        public float X0, Y0, Y1, Dxdy;
        public int Dir;
    }

    public Edge[] Items = new Edge[64];
    public int Count;
    public float MinY = float.MaxValue, MaxY = float.MinValue;

    /// <summary>
    /// Keeps the grown array for the next shape and resets the bounds to an inverted range, so the
    /// first edge added sets both.
    /// </summary>
    public void Clear()
    {
        Count = 0;
        MinY = float.MaxValue;
        MaxY = float.MinValue;
    }

    public void AddLine(Vector2 a, Vector2 b, bool flip = false)
    {
        // A horizontal line crosses no sub-scanline and would divide by zero in the slope, so it
        // is dropped, as are non-finite points. A line from (4, 10) to (0, 2) is swapped and
        // stored as X0 = 0, Y0 = 2, Y1 = 10, Dxdy = 0.5, Dir = -1.
        if (a.Y == b.Y || !float.IsFinite(a.X + a.Y + b.X + b.Y)) return;
        var dir = a.Y < b.Y ? 1 : -1;
        if (dir < 0) (a, b) = (b, a);
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count++] = new Edge { X0 = a.X, Y0 = a.Y, Y1 = b.Y, Dxdy = (b.X - a.X) / (b.Y - a.Y), Dir = flip ? -dir : dir };
        if (a.Y < MinY) MinY = a.Y;
        if (b.Y > MaxY) MaxY = b.Y;
    }

    /// <summary>A closed polygon; with <paramref name="positive"/> it is turned so that overlapping pieces add up (strokes).</summary>
    public void AddPolygon(ReadOnlySpan<Vector2> points, bool positive = false)
    {
        if (points.Length < 3) return;
        // The turn is decided once for the whole polygon, so its edges stay consistent with each
        // other while a negative area becomes a positive winding.
        var flip = positive && SignedArea(points) < 0f;
        for (var i = 0; i < points.Length; i++) AddLine(points[i], points[(i + 1) % points.Length], flip);
    }

    /// <summary>
    /// Half the sum of the cross products of neighbouring points. The square (0,0), (1,0), (1,1),
    /// (0,1) gives 1, and the reverse order gives -1.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }
}

/// <summary>
/// Scan conversion with 16 sub-scanlines per pixel row and exact horizontal coverage, so edges are
/// smooth in every direction. Calls the sink once per touched row with coverage 0..1.
/// </summary>
internal sealed class Rasterizer
{
    public const int SubScanlines = 16;

    /// <summary>
    /// Both buffers are zero at the start of each row: cover holds partly covered pixels, run holds
    /// the steps where full coverage begins and ends.
    /// </summary>
    private float[] cover = Array.Empty<float>();
    private float[] run = Array.Empty<float>();
    private int[] active = new int[64];
    private float[] crossX = new float[64];
    private int[] crossDir = new int[64];
    private int[] order = Array.Empty<int>();

    /// <summary>Row sink: y, first x, coverage of x0..x0+length-1.</summary>
    public delegate void RowSink(int y, int x0, ReadOnlySpan<float> coverage);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(EdgeList edges, FillRule rule, int width, int height, RowSink sink)
    {
        if (edges.Count == 0) return;
        // The spare entries let a span ending at the right border put its closing step at index
        // width. Both buffers are replaced together, so one length check serves for both.
        if (cover.Length < width + 2)
        {
            cover = new float[width + 2];
            run = new float[width + 2];
        }
        var y0 = Math.Max(0, (int)MathF.Floor(edges.MinY));
        var y1 = Math.Min(height, (int)MathF.Ceiling(edges.MaxY));
        if (y0 >= y1) return;

        // Edges by their top, so each row only looks at the ones that reach it.
        if (order.Length < edges.Count) order = new int[Math.Max(edges.Count, order.Length * 2)];
        var items = edges.Items;
        for (var i = 0; i < edges.Count; i++) order[i] = i;
        // Sorts indices and leaves the edges in place. The sweep relies on this order to stop at
        // the first edge that starts below the row.
        Array.Sort(order, 0, edges.Count, Comparer<int>.Create((a, b) => items[a].Y0.CompareTo(items[b].Y0)));

        var next = 0;
        var activeCount = 0;
        const float W = 1f / SubScanlines;
        for (var y = y0; y < y1; y++)
        {
            var rowBottom = y + 1f;
            while (next < edges.Count && items[order[next]].Y0 < rowBottom)
            {
                if (activeCount == active.Length) Array.Resize(ref active, activeCount * 2);
                active[activeCount++] = order[next++];
            }
            var keep = 0;
            // Drops edges that end at or above the row's top, compacting in place; this also
            // removes those lying wholly above the canvas.
            for (var i = 0; i < activeCount; i++)
                if (items[active[i]].Y1 > y) active[keep++] = active[i];
            activeCount = keep;
            if (activeCount == 0) continue;

            // An empty range, which AddSpan widens; if it stays empty the sink is not called for
            // this row.
            var minX = width;
            var maxX = 0;
            for (var s = 0; s < SubScanlines; s++)
            {
                // Samples lie in the middle of each sub-scanline, so row 10 is sampled from
                // 10.03125 to 10.96875.
                var sy = y + (s + 0.5f) * W;
                var n = 0;
                for (var i = 0; i < activeCount; i++)
                {
                    ref var e = ref items[active[i]];
                    // The top is included and the bottom excluded, so where one edge ends and the
                    // next begins at a shared point, the crossing is counted once.
                    if (sy < e.Y0 || sy >= e.Y1) continue;
                    if (n == crossX.Length)
                    {
                        Array.Resize(ref crossX, n * 2);
                        Array.Resize(ref crossDir, n * 2);
                    }
                    var x = e.X0 + (sy - e.Y0) * e.Dxdy;
                    // Insertion keeps the crossings sorted; a row rarely has many.
                    var j = n++;
                    while (j > 0 && crossX[j - 1] > x)
                    {
                        crossX[j] = crossX[j - 1];
                        crossDir[j] = crossDir[j - 1];
                        j--;
                    }
                    crossX[j] = x;
                    crossDir[j] = e.Dir;
                }
                var winding = 0;
                var start = 0f;
                for (var i = 0; i < n; i++)
                {
                    // A span opens when the winding goes from outside to inside and closes on the
                    // way back. Two overlapping shapes of the same direction count 1, 2, 1, 0: one
                    // span under NonZero, but two with a hole between them under the other rule.
                    var was = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    winding += crossDir[i];
                    var now = rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;
                    if (!was && now) start = crossX[i];
                    else if (was && !now) AddSpan(start, crossX[i], W, width, ref minX, ref maxX);
                }
            }
            if (minX >= maxX) continue;

            // Full pixels were marked as steps in `run`; sum them into `cover`.
            var acc = 0f;
            for (var x = minX; x < maxX; x++)
            {
                acc += run[x];
                run[x] = 0f;
                // Rounding in the partial sums could pass 1, so the result is capped.
                cover[x] = Math.Min(cover[x] + acc, 1f);
            }
            run[maxX] = 0f;
            // The span points into the reused buffer, which is cleared right afterwards, so the
            // sink has to consume or copy it before returning.
            sink(y, minX, cover.AsSpan(minX, maxX - minX));
            Array.Clear(cover, minX, maxX - minX + 1);
        }
    }

    /// <summary>
    /// Adds one sub-scanline's span, clipped to the canvas, with weight w. From 2.25 to 5.5, pixel
    /// 2 gets 0.75w, pixel 5 gets 0.5w, and steps at 3 and 5 give pixels 3 and 4 the full w. Long
    /// spans therefore cost no more here than short ones.
    /// </summary>
    private void AddSpan(float xa, float xb, float w, int width, ref int minX, ref int maxX)
    {
        xa = Math.Max(xa, 0f);
        xb = Math.Min(xb, width);
        if (!(xb > xa)) return;
        var ia = (int)xa;
        var ib = (int)xb;
        if (ia < minX) minX = ia;
        var end = Math.Min(ib + 1, width);
        if (end > maxX) maxX = end;
        if (ia == ib)
        {
            cover[ia] += (xb - xa) * w;
            return;
        }
        cover[ia] += (ia + 1 - xa) * w;
        run[ia + 1] += w;
        run[ib] -= w;
        if (ib < width) cover[ib] += (xb - ib) * w;
    }
}

/// <summary>Turns lines into filled outlines: a quad per piece, wedges or discs at the joins, round or flat ends.</summary>
internal static class Stroker
{
    /// <summary>
    /// The pieces overlap on purpose and need the NonZero rule; even-odd filling would cut holes
    /// where two of them meet.
    /// </summary>
    public static void Add(EdgeList edges, ReadOnlySpan<Vector2> points, bool closed, float width, bool roundCaps)
    {
        var half = width * 0.5f;
        // Written as a negated test so that a NaN width is rejected too.
        if (!(half > 0f) || points.Length == 0) return;
        Span<Vector2> quad = stackalloc Vector2[4];
        Span<Vector2> wedge = stackalloc Vector2[3];
        var n = points.Length;
        var segments = closed ? n : n - 1;
        // Two closed points would trace the same segment there and back, so it is drawn once.
        if (segments <= 0 || (n == 2 && closed)) segments = n - 1;
        if (segments <= 0)
        {
            if (roundCaps) AddDisc(edges, points[0], half);
            return;
        }

        Vector2 prevNormal = default;
        var havePrev = false;
        Vector2 firstNormal = default;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var d = b - a;
            var len = d.Length();
            // Too short to give a direction. The previous normal is kept, so the next usable piece
            // joins to the last one drawn.
            if (len < 1e-6f) continue;
            // Perpendicular to the piece and half the width long: for d = (10, 0) and width 4 it
            // is (0, 2).
            var normal = new Vector2(-d.Y, d.X) / len * half;
            quad[0] = a + normal;
            quad[1] = b + normal;
            quad[2] = b - normal;
            quad[3] = a - normal;
            edges.AddPolygon(quad, positive: true);
            if (havePrev) Join(edges, a, prevNormal, normal, half, wedge);
            else firstNormal = normal;
            prevNormal = normal;
            havePrev = true;
        }
        // The points all but coincide, so the line shrinks to a dot, or to nothing without round
        // caps.
        if (!havePrev)
        {
            if (roundCaps) AddDisc(edges, points[0], half);
            return;
        }
        if (closed) Join(edges, points[0], prevNormal, firstNormal, half, wedge);
        else if (roundCaps)
        {
            AddDisc(edges, points[0], half);
            AddDisc(edges, points[n - 1], half);
        }
    }

    private static void Join(EdgeList edges, Vector2 at, Vector2 n0, Vector2 n1, float half, Span<Vector2> wedge)
    {
        // Both normals have length half, so dividing by its square leaves the cosine of the bend;
        // 0.9 is about 26 degrees.
        var cos = Vector2.Dot(n0, n1) / (half * half);
        if (cos > 0.9f)
        {
            // A slight bend: filling the gaps on both sides is enough and far cheaper than a disc.
            wedge[0] = at; wedge[1] = at + n0; wedge[2] = at + n1;
            edges.AddPolygon(wedge, positive: true);
            wedge[1] = at - n0; wedge[2] = at - n1;
            edges.AddPolygon(wedge, positive: true);
            return;
        }
        AddDisc(edges, at, half);
    }

    public static void AddDisc(EdgeList edges, Vector2 c, float r)
    {
        var n = VectorPath.CircleSegments(r);
        r *= VectorPath.AreaTrueScale(n);
        // Small discs keep their points on the stack, larger ones use the heap so the stack use
        // stays bounded.
        Span<Vector2> pts = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            pts[i] = new Vector2(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a));
        }
        edges.AddPolygon(pts, positive: true);
    }
}
