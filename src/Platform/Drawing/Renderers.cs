using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// Anything a camera draws. Within one camera, renderers draw by <see cref="SortingOrder"/> (lower
/// first), then farther first; there is no depth buffer, so later draws cover earlier ones.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }
}

/// <summary>Draws a sprite as a quad in the object's XY plane, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>When set, the sprite is stretched to this size in local world units instead of its own.</summary>
    public Vector2? Size { get; set; }

    /// <summary>Local size of the quad before the transform's scale.</summary>
    public Vector2 LocalSize => Size ?? Sprite?.Size ?? Vector2.Zero;

    /// <summary>Local corners (bottom left, bottom right, top right, top left) around the pivot.</summary>
    internal void LocalCorners(Span<Vector3> corners)
    {
        var size = LocalSize;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var x0 = -pivot.X * size.X;
        var x1 = x0 + size.X;
        var y0 = -pivot.Y * size.Y;
        var y1 = y0 + size.Y;
        // Flipping mirrors about the pivot, as the sprite's own picture is mirrored.
        if (FlipX) (x0, x1) = (-x0, -x1);
        if (FlipY) (y0, y1) = (-y0, -y1);
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x1, y0, 0);
        corners[2] = new Vector3(x1, y1, 0);
        corners[3] = new Vector3(x0, y1, 0);
    }

    /// <summary>World-space box around the quad.</summary>
    public Bounds Bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            LocalCorners(c);
            var m = Transform.LocalToWorld;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in c)
            {
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world, in the object's XY plane. One line is <see cref="CharacterSize"/> world units high
/// (times the transform's scale). Rich text: <c>&lt;color=#RRGGBB&gt;..&lt;/color&gt;</c> (also #RRGGBBAA and
/// plain names) and <c>&lt;b&gt;..&lt;/b&gt;</c>; unknown tags show as written.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public float CharacterSize { get; set; } = 1f;

    /// <summary>Kept with the text's other settings; the window draws text at its on-screen size, so it does not change the look.</summary>
    public int FontSize { get; set; }
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    public bool Bold { get; set; }
    public bool RichText { get; set; } = true;

    /// <summary>Line advance as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    // Layout in line-height units, rebuilt only when the text or its style changes.
    internal readonly TextLayout Layout = new();
    internal string? LaidText;
    internal bool LaidBold;
    internal bool LaidRich;
    internal IFontMetrics? LaidMetrics;
}

/// <summary>
/// A strip through two or more points, <see cref="StartWidth"/> to <see cref="EndWidth"/> world units
/// wide, facing the camera. Points are world positions, or local ones when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> positions = new() { Vector3.Zero, Vector3.Zero };

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public IReadOnlyList<Vector3> Positions => positions;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;
    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public void SetWidth(float start, float end)
    {
        StartWidth = start;
        EndWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        StartColor = start;
        EndColor = end;
    }
}
