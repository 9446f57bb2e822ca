using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>
/// On the race camera: waits until the player's horse reaches it, then follows with a speed that
/// changes by at most 30 % a frame, and stops for good on the finish line.
/// </summary>
public class CameraFollowHorse : Script
{
    public Transform? HorseTransform;
    public System.Numerics.Vector3 tmpVec;
    public bool startFollowing;
    public float cameraSpeed = 5f;
    public float maxSpeedChange;
    public float cameraSpeedChange;
    public float currentSpeedChange;

    private Transform? finishLine;

    protected override void OnFrame()
    {
        if (HorseTransform is null) return;
        var dt = Time.DeltaTime;
        tmpVec = Transform.Position;
        var horseX = HorseTransform.Position.X;
        if (startFollowing)
        {
            if (dt <= 0) return;
            maxSpeedChange = cameraSpeed * 0.3f;
            var a = (horseX - tmpVec.X) / dt - cameraSpeed;
            if (MathF.Abs(a) > maxSpeedChange) a = MathF.Sign(a) * maxSpeedChange;
            currentSpeedChange = a;
            cameraSpeed += a;
            tmpVec.X += cameraSpeed * dt;
            Transform.Position = tmpVec;
        }
        else if (horseX >= tmpVec.X)
        {
            startFollowing = true;
            tmpVec.X = horseX;
            Transform.Position = tmpVec;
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
