using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tamber.Platform;

/// <summary>A colour stop of a gradient; offsets run 0..1.</summary>
public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>How a shape is filled: one colour or a gradient, in canvas pixels.</summary>
public abstract class Paint
{
    public static implicit operator Paint(Color color) => new SolidPaint(color);

    public static SolidPaint Solid(Color color) => new(color);

    /// <summary>From <paramref name="from"/> at (x0, y0) to <paramref name="to"/> at (x1, y1); the end colours continue past the ends.</summary>
    public static LinearGradient Linear(float x0, float y0, float x1, float y1, Color from, Color to) =>
        new(new Vector2(x0, y0), new Vector2(x1, y1), new GradientStop(0f, from), new GradientStop(1f, to));

    public static LinearGradient Linear(float x0, float y0, float x1, float y1, params GradientStop[] stops) =>
        new(new Vector2(x0, y0), new Vector2(x1, y1), stops);

    /// <summary><paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius and beyond.</summary>
    public static RadialGradient Radial(float cx, float cy, float radius, Color inner, Color outer) =>
        new(new Vector2(cx, cy), radius, new GradientStop(0f, inner), new GradientStop(1f, outer));

    public static RadialGradient Radial(float cx, float cy, float radius, params GradientStop[] stops) =>
        new(new Vector2(cx, cy), radius, stops);

    /// <summary>The constant premultiplied colour, when the paint is one.</summary>
    internal virtual Vector4? Constant => null;

    /// <summary>Premultiplied colours of pixels x0..x0+into.Length-1 of row y (sampled at pixel centres).</summary>
    internal abstract void Shade(int y, int x0, Span<Vector4> into);

    internal static Vector4 Premultiply(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Vector4(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}

public sealed class SolidPaint : Paint
{
    private readonly Vector4 premultiplied;

    public SolidPaint(Color color)
    {
        Color = color;
        premultiplied = Premultiply(color);
    }

    public Color Color { get; }

    internal override Vector4? Constant => premultiplied;

    internal override void Shade(int y, int x0, Span<Vector4> into) => into.Fill(premultiplied);
}

/// <summary>Stops turned into a table once; colours blend premultiplied, so a fade to clear does not darken.</summary>
public abstract class GradientPaint : Paint
{
    private const int TableSize = 256;
    private readonly Vector4[] table = new Vector4[TableSize];

    protected GradientPaint(GradientStop[] stops)
    {
        if (stops is null || stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        Stops = stops.OrderBy(s => s.Offset).ToArray();
        for (var i = 0; i < TableSize; i++) table[i] = Sample(i / (float)(TableSize - 1));
    }

    public IReadOnlyList<GradientStop> Stops { get; }

    private Vector4 Sample(float t)
    {
        var first = Stops[0];
        if (t <= first.Offset) return Premultiply(first.Color);
        for (var i = 1; i < Stops.Count; i++)
        {
            var b = Stops[i];
            if (t > b.Offset) continue;
            var a = Stops[i - 1];
            var span = b.Offset - a.Offset;
            var k = span <= 0f ? 1f : (t - a.Offset) / span;
            return Vector4.Lerp(Premultiply(a.Color), Premultiply(b.Color), k);
        }
        return Premultiply(Stops[^1].Color);
    }

    protected Vector4 At(float t)
    {
        if (!(t > 0f)) return table[0];
        if (t >= 1f) return table[TableSize - 1];
        var f = t * (TableSize - 1);
        var i = (int)f;
        return Vector4.Lerp(table[i], table[i + 1], f - i);
    }
}

public sealed class LinearGradient : GradientPaint
{
    private readonly Vector2 axis;

    public LinearGradient(Vector2 start, Vector2 end, params GradientStop[] stops) : base(stops)
    {
        Start = start;
        End = end;
        var d = end - start;
        var len2 = d.LengthSquared();
        axis = len2 > 0f ? d / len2 : Vector2.Zero;
    }

    public Vector2 Start { get; }
    public Vector2 End { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Shade(int y, int x0, Span<Vector4> into)
    {
        var py = y + 0.5f - Start.Y;
        var t = (x0 + 0.5f - Start.X) * axis.X + py * axis.Y;
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = At(t);
            t += axis.X;
        }
    }
}

public sealed class RadialGradient : GradientPaint
{
    public RadialGradient(Vector2 center, float radius, params GradientStop[] stops) : base(stops)
    {
        Center = center;
        Radius = Math.Max(radius, 1e-3f);
    }

    public Vector2 Center { get; }
    public float Radius { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Shade(int y, int x0, Span<Vector4> into)
    {
        var inv = 1f / Radius;
        var dy = (y + 0.5f - Center.Y) * inv;
        var dy2 = dy * dy;
        var dx = (x0 + 0.5f - Center.X) * inv;
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = At(MathF.Sqrt(dx * dx + dy2));
            dx += inv;
        }
    }
}
