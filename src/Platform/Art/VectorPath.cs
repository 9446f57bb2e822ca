using System.Numerics;
using SkiaSharp;

namespace Tamber.Platform;

public enum FillRule { NonZero, EvenOdd }

/// <summary>
/// Outlines in canvas pixels (y down), flattened to polygons as they are built. Contours are closed
/// for filling; <see cref="Close"/> also joins the ends when the path is stroked.
/// </summary>
public sealed class VectorPath
{
    /// <summary>Largest distance, in pixels, between a curve and its straight pieces.</summary>
    public const float Tolerance = 0.15f;

    internal readonly List<Contour> Contours = new();
    private Contour? current;

    internal sealed class Contour
    {
        public readonly List<Vector2> Points = new();
        public bool Closed;
    }

    public bool IsEmpty => Contours.TrueForAll(c => c.Points.Count < 2);

    private Vector2 Last => current is { Points.Count: > 0 } c ? c.Points[^1] : Vector2.Zero;

    public VectorPath MoveTo(float x, float y)
    {
        current = new Contour();
        current.Points.Add(new Vector2(x, y));
        Contours.Add(current);
        return this;
    }

    public VectorPath LineTo(float x, float y)
    {
        if (current is null) return MoveTo(x, y);
        var p = new Vector2(x, y);
        if (current.Points[^1] != p) current.Points.Add(p);
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y)
    {
        var p0 = Last;
        var p1 = new Vector2(cx, cy);
        var p2 = new Vector2(x, y);
        var n = Segments((p0 - 2 * p1 + p2).Length() / 4f);
        for (var i = 1; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1 - t;
            var p = u * u * p0 + 2 * u * t * p1 + t * t * p2;
            LineTo(p.X, p.Y);
        }
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = Last;
        var p1 = new Vector2(c1x, c1y);
        var p2 = new Vector2(c2x, c2y);
        var p3 = new Vector2(x, y);
        var bend = MathF.Max((p0 - 2 * p1 + p2).Length(), (p1 - 2 * p2 + p3).Length()) * 0.75f;
        var n = Segments(bend);
        for (var i = 1; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1 - t;
            var p = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
            LineTo(p.X, p.Y);
        }
        return this;
    }

    // A curve whose chord error is `bend` in one piece is within the tolerance in n pieces (the error falls with n squared).
    private static int Segments(float bend) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend / Tolerance)), 1, 256);

    /// <summary>An arc around (cx, cy) from one angle to another (radians, clockwise on screen as y points down).</summary>
    public VectorPath ArcTo(float cx, float cy, float rx, float ry, float fromAngle, float toAngle)
    {
        var sweep = toAngle - fromAngle;
        var n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.Tau / CircleSegments(Math.Max(rx, ry)))));
        var k = MathF.Sqrt(MathF.Abs(sweep) / n / MathF.Sin(MathF.Abs(sweep) / n));
        if (!float.IsFinite(k)) k = 1f;
        for (var i = 0; i <= n; i++)
        {
            var a = fromAngle + sweep * i / n;
            // The end points stay on the curve so arcs meet the straight sides exactly.
            var push = i == 0 || i == n ? 1f : k;
            var x = cx + rx * push * MathF.Cos(a);
            var y = cy + ry * push * MathF.Sin(a);
            if (i == 0 && current is null) MoveTo(x, y);
            else LineTo(x, y);
        }
        return this;
    }

    /// <summary>Pushes the corners of an n-sided circle out so it holds the circle's area: its edge then lies on the circle on average.</summary>
    internal static float AreaTrueScale(int n)
    {
        var step = MathF.Tau / n;
        return MathF.Sqrt(step / MathF.Sin(step));
    }

    internal static int CircleSegments(float radius)
    {
        if (radius <= Tolerance) return 8;
        var step = 2f * MathF.Acos(1f - Tolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 8, 1024);
    }

    public VectorPath Close()
    {
        if (current is not null) current.Closed = true;
        current = null;
        return this;
    }

    public VectorPath AddPolygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return this;
        MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Length; i++) LineTo(points[i].X, points[i].Y);
        return Close();
    }

    public VectorPath AddRect(float x, float y, float width, float height) =>
        AddPolygon([new(x, y), new(x + width, y), new(x + width, y + height), new(x, y + height)]);

    public VectorPath AddRoundedRect(float x, float y, float width, float height, float radius)
    {
        var r = Math.Clamp(radius, 0f, Math.Min(width, height) / 2f);
        if (r <= 0f) return AddRect(x, y, width, height);
        const float Q = MathF.PI / 2f;
        MoveTo(x + r, y);
        ArcTo(x + width - r, y + r, r, r, -Q, 0f);
        ArcTo(x + width - r, y + height - r, r, r, 0f, Q);
        ArcTo(x + r, y + height - r, r, r, Q, 2 * Q);
        ArcTo(x + r, y + r, r, r, 2 * Q, 3 * Q);
        return Close();
    }

    public VectorPath AddEllipse(float cx, float cy, float rx, float ry)
    {
        var n = CircleSegments(Math.Max(rx, ry));
        var k = AreaTrueScale(n);
        rx *= k;
        ry *= k;
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            var x = cx + rx * MathF.Cos(a);
            var y = cy + ry * MathF.Sin(a);
            if (i == 0) MoveTo(x, y);
            else LineTo(x, y);
        }
        return Close();
    }

    public VectorPath AddCircle(float cx, float cy, float radius) => AddEllipse(cx, cy, radius, radius);

    /// <summary>A star of <paramref name="points"/> tips; the first tip points up, turned by <paramref name="rotation"/> radians.</summary>
    public VectorPath AddStar(float cx, float cy, float outerRadius, float innerRadius, int points = 5, float rotation = 0f)
    {
        points = Math.Max(points, 2);
        for (var i = 0; i < points * 2; i++)
        {
            var a = rotation - MathF.PI / 2f + MathF.PI * i / points;
            var r = i % 2 == 0 ? outerRadius : innerRadius;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) MoveTo(x, y);
            else LineTo(x, y);
        }
        return Close();
    }

    /// <summary>A copy with every point moved by the matrix (turn, scale, shift).</summary>
    public VectorPath Transformed(Matrix3x2 m)
    {
        var p = new VectorPath();
        foreach (var c in Contours)
        {
            var copy = new Contour { Closed = c.Closed };
            foreach (var v in c.Points) copy.Points.Add(Vector2.Transform(v, m));
            p.Contours.Add(copy);
        }
        return p;
    }

    /// <summary>The outline for the drawing library; for filling every contour is closed, for a line only the closed ones.</summary>
    internal SKPath ToSkia(bool closeEvery, FillRule rule = FillRule.NonZero)
    {
        using var builder = new SKPathBuilder { FillType = ToSkia(rule) };
        foreach (var c in Contours)
        {
            if (c.Points.Count == 0) continue;
            builder.MoveTo(c.Points[0].X, c.Points[0].Y);
            for (var i = 1; i < c.Points.Count; i++) builder.LineTo(c.Points[i].X, c.Points[i].Y);
            if (closeEvery || c.Closed) builder.Close();
        }
        return builder.Detach();
    }

    /// <summary>Points joined by straight lines; a single point makes a zero-length line, drawn as a dot by round ends.</summary>
    internal static SKPath Polyline(ReadOnlySpan<Vector2> points, bool close, FillRule rule = FillRule.NonZero)
    {
        using var builder = new SKPathBuilder { FillType = ToSkia(rule) };
        if (points.Length > 0)
        {
            builder.MoveTo(points[0].X, points[0].Y);
            if (points.Length == 1) builder.LineTo(points[0].X, points[0].Y);
            for (var i = 1; i < points.Length; i++) builder.LineTo(points[i].X, points[i].Y);
            if (close) builder.Close();
        }
        return builder.Detach();
    }

    private static SKPathFillType ToSkia(FillRule rule) => rule == FillRule.EvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
}
