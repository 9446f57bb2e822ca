using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// The one mapping between a window of any size and the 800x480 design: a uniform scale, centred,
/// with bars on the two sides that are left over. Drawing, the pointer and the GUI all go through it.
/// Offsets are whole pixels so the design's edges land on pixel boundaries.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min((float)WindowWidth / Screen.Width, (float)WindowHeight / Screen.Height);
        // Where the design fits exactly, the scale's rounding can leave a tiny negative bar: that is none.
        OffsetX = MathF.Max(0f, MathF.Floor((WindowWidth - Screen.Width * Scale) * 0.5f + 1e-3f));
        OffsetY = MathF.Max(0f, MathF.Floor((WindowHeight - Screen.Height * Scale) * 0.5f + 1e-3f));
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>The design area in window pixels.</summary>
    public Rect Viewport => new(OffsetX, OffsetY, Screen.Width * Scale, Screen.Height * Scale);

    /// <summary>Window pixel (origin top left) to design units (origin top left).</summary>
    public Vector2 ToDesign(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale);

    /// <summary>A design rectangle in window pixels, rounded to whole pixels as the rasterizer fills them.</summary>
    public Rect ToWindow(Rect design)
    {
        var x0 = MathF.Round(OffsetX + design.X * Scale);
        var y0 = MathF.Round(OffsetY + design.Y * Scale);
        var x1 = MathF.Round(OffsetX + design.XMax * Scale);
        var y1 = MathF.Round(OffsetY + design.YMax * Scale);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
