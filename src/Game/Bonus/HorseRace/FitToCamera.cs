using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>Scales the background so it covers the main camera's view, its left edge on the view's left edge.</summary>
public class FitToCamera : Script
{
    public SpriteRenderer? BgSprite;

    protected override void OnCreate()
    {
        var cam = World.MainCamera();
        if (BgSprite is null || cam is null)
        {
            Log.Error($"FitToCamera on '{GameObject.Name}' needs a background sprite and a main camera");
            return;
        }
        var size = BgSprite.Bounds.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            Log.Error($"Background of '{GameObject.Name}' has no size");
            return;
        }
        var o = cam.OrthographicSize;
        var (s, x) = Fit(size.X, size.Y, o, Screen.Width, Screen.Height);
        var c = cam.Transform.Position;
        // The object keeps its own depth: in the camera's plane it would be clipped away.
        Transform.Position = new Vector3(c.X + x, c.Y, Transform.Position.Z);
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>The smallest uniform scale at which a w by h picture covers the view, and its centre's offset from the camera.</summary>
    public static (float Scale, float OffsetX) Fit(float w, float h, float o, float screenW, float screenH)
    {
        var aspect = screenW / screenH;
        var s = MathF.Max(2f * o * aspect / w, 2f * o / h);
        return (s, s * w / 2f - o * aspect);
    }
}
