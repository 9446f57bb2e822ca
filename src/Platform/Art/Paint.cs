using System.Numerics;
using SkiaSharp;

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

    /// <summary>Sets the drawing paint's colour or shader to this paint.</summary>
    internal abstract void ApplyTo(SKPaint paint);

    internal static SKColor ToSkiaBytes(Color c)
    {
        var f = ToSkia(c);
        static byte B(float v) => (byte)(v * 255f + 0.5f);
        return new SKColor(B(f.Red), B(f.Green), B(f.Blue), B(f.Alpha));
    }

    internal static SKColorF ToSkia(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}

public sealed class SolidPaint : Paint
{
    private readonly SKColorF color;

    public SolidPaint(Color color)
    {
        Color = color;
        this.color = ToSkia(color);
    }

    public Color Color { get; }

    internal override void ApplyTo(SKPaint paint)
    {
        paint.Shader = null;
        paint.ColorF = color;
    }
}

/// <summary>
/// Colours blend premultiplied, so a fade to clear does not darken. The drawing library blends the
/// straight colours, so stops are added where that would differ: a clear stop takes its neighbour's
/// colour, and between stops of different opacity a few premultiplied samples are put in.
/// </summary>
public abstract class GradientPaint : Paint
{
    private const int SamplesBetweenOpacities = 8;
    private SKShader? shader;

    protected GradientPaint(GradientStop[] stops)
    {
        if (stops is null || stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        Stops = stops.OrderBy(s => s.Offset).ToArray();
    }

    public IReadOnlyList<GradientStop> Stops { get; }

    private protected abstract SKShader MakeShader(SKColorF[] colors, float[] offsets);

    internal override void ApplyTo(SKPaint paint)
    {
        // Shaders are immutable, so one made twice by racing threads is harmless.
        if (shader is null) Interlocked.CompareExchange(ref shader, MakeShader(), null);
        paint.Shader = shader;
        paint.ColorF = new SKColorF(1f, 1f, 1f, 1f);
    }

    private SKShader MakeShader()
    {
        var colors = new List<SKColorF>();
        var offsets = new List<float>();
        void Add(float offset, SKColorF c)
        {
            offsets.Add(Math.Clamp(offset, 0f, 1f));
            colors.Add(c);
        }
        if (Stops.Count == 1)
        {
            var only = ToSkia(Stops[0].Color);
            Add(0f, only);
            Add(1f, only);
        }
        for (var i = 0; i + 1 < Stops.Count; i++)
        {
            var a = Stops[i];
            var b = Stops[i + 1];
            var ca = ToSkia(a.Color);
            var cb = ToSkia(b.Color);
            if (ca.Alpha <= 0f) ca = new SKColorF(cb.Red, cb.Green, cb.Blue, 0f);
            if (cb.Alpha <= 0f) cb = new SKColorF(ca.Red, ca.Green, ca.Blue, 0f);
            Add(a.Offset, ca);
            if (ca.Alpha > 0f && cb.Alpha > 0f && ca.Alpha != cb.Alpha)
            {
                for (var k = 1; k < SamplesBetweenOpacities; k++)
                {
                    var t = k / (float)SamplesBetweenOpacities;
                    var alpha = ca.Alpha + (cb.Alpha - ca.Alpha) * t;
                    float Channel(float x, float y) => (x * ca.Alpha + (y * cb.Alpha - x * ca.Alpha) * t) / alpha;
                    Add(a.Offset + (b.Offset - a.Offset) * t,
                        new SKColorF(Channel(ca.Red, cb.Red), Channel(ca.Green, cb.Green), Channel(ca.Blue, cb.Blue), alpha));
                }
            }
            Add(b.Offset, cb);
        }
        return MakeShader(colors.ToArray(), offsets.ToArray());
    }
}

public sealed class LinearGradient : GradientPaint
{
    public LinearGradient(Vector2 start, Vector2 end, params GradientStop[] stops) : base(stops)
    {
        Start = start;
        End = end;
    }

    public Vector2 Start { get; }
    public Vector2 End { get; }

    private protected override SKShader MakeShader(SKColorF[] colors, float[] offsets) =>
        Start == End
            ? SKShader.CreateColor(colors[0], null)
            : SKShader.CreateLinearGradient(new SKPoint(Start.X, Start.Y), new SKPoint(End.X, End.Y), colors, null, offsets, SKShaderTileMode.Clamp);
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

    private protected override SKShader MakeShader(SKColorF[] colors, float[] offsets) =>
        SKShader.CreateRadialGradient(new SKPoint(Center.X, Center.Y), Radius, colors, null, offsets, SKShaderTileMode.Clamp);
}
