using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>
/// On the race camera: waits until the player's horse reaches it, then follows with a speed that
/// changes by at most 30 % a frame, and stops for good on the finish line.
/// </summary>
public class CameraFollowHorse : Script
{
    public Transform? HorseTransform;
    private System.Numerics.Vector3 scratch;
    public bool StartFollowing;
    public float CameraSpeed = 5f;
    private float maxSpeedChange;
    public float CameraSpeedChange;
    private float currentSpeedChange;

    private Transform? finishLine;

    protected override void OnFrame()
    {
        if (HorseTransform is null) return;
        var dt = Time.DeltaTime;
        scratch = Transform.Position;
        var horseX = HorseTransform.Position.X;
        if (StartFollowing)
        {
            if (dt <= 0) return;
            maxSpeedChange = CameraSpeed * 0.3f;
            var a = (horseX - scratch.X) / dt - CameraSpeed;
            if (MathF.Abs(a) > maxSpeedChange) a = MathF.Sign(a) * maxSpeedChange;
            currentSpeedChange = a;
            CameraSpeed += a;
            scratch.X += CameraSpeed * dt;
            Transform.Position = scratch;
        }
        else if (horseX >= scratch.X)
        {
            StartFollowing = true;
            scratch.X = horseX;
            Transform.Position = scratch;
        }

        finishLine ??= World.FindWithTag("FinishLine")?.Transform;
        if (finishLine is null) return;
        var finishX = finishLine.Position.X;
        if (Transform.Position.X >= finishX)
        {
            var p = Transform.Position;
            Transform.Position = p with { X = finishX };
            Enabled = false;
        }
    }
}
