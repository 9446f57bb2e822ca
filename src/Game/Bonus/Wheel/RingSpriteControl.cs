using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>A sprite control that draws only the ring of its sprite that can show (see <see cref="RingCells"/>).</summary>
public class RingSpriteControl : SpriteControl
{
    /// <summary>The control turns on the screen (see <see cref="RingCells.Add"/>).</summary>
    public bool Turns { get; set; }

    private Vector2 centre;
    private float innerRadius;
    private float outerRadius = float.PositiveInfinity;

    /// <summary>The rings' centre in the control's own pixels.</summary>
    public Vector2 Centre
    {
        get => centre;
        set => SetAndInvalidate(ref centre, value);
    }

    /// <summary>Within this distance of the centre an opaque layer above hides the sprite.</summary>
    public float InnerRadius
    {
        get => innerRadius;
        set => SetAndInvalidate(ref innerRadius, value);
    }

    /// <summary>Beyond this distance of the centre the sprite is clear.</summary>
    public float OuterRadius
    {
        get => outerRadius;
        set => SetAndInvalidate(ref outerRadius, value);
    }

    protected override void OnRebuildRenderData(ControlRenderData data)
    {
        if (Atlas is not { } a || Sprite is not { } s || s.IsSliced || FlipX || FlipY || FillAmount < 1f)
        {
            base.OnRebuildRenderData(data);
            return;
        }
        RingCells.Add(data, a, s, new Rect(0, 0, Width, Height), Color, centre, innerRadius, outerRadius, Turns);
    }
}
