using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>
/// One runner: picks a new target speed at random intervals, eases toward it, runs right while the
/// race is on, and reports how far its nose has come from the start line to the finish line.
/// </summary>
public class Horse : Script
{
    public const int NotFinished = int.MaxValue;

    public Color MinimapColor = Color.White;
    public float Velocity;
    private float animationSpeedDelta = 0.5f;
    public int Place = NotFinished;
    public new string Name = "";
    public Vector3 NewPos;
    private SpriteAnimator? animator;
    public RaceGame? Game;
    public Circle CollisionSphere;
    public TrackManager? TrackManager;
    private float trackCompletionPercentage;
    public float NewVelocity;
    private Vector3 startingPos;

    private Transform? startLine;
    private Transform? finishLine;
    private bool reportedMissingLines;

    public float TrackCompletionPercentage => trackCompletionPercentage;

    /// <summary>The x at which the horse halts: the end of the track in its parent's scale; no end without a track.</summary>
    public float StopX => TrackManager is null ? float.PositiveInfinity : TrackManager.TrackWidth * (Transform.Parent?.LossyScale.X ?? 1f);

    protected override IEnumerator? OnStart()
    {
        NewPos = Transform.Position;
        animator = GetComponent<SpriteAnimator>();
        StartRoutine(VelocityRandomizer());
        startingPos = Transform.Position;
        return null;
    }

    private IEnumerator VelocityRandomizer()
    {
        while (true)
        {
            NewVelocity = Random.Range(1.75f, 4f);
            yield return new WaitSeconds(Random.Range(1.15f, 3.25f));
        }
    }

    protected override void OnFrame()
    {
        if (Game is not { IsStarted: true }) return;
        var dt = Time.DeltaTime;
        Velocity = MathUtil.Lerp(Velocity, NewVelocity, dt * 0.5f);
        NewPos.X += Velocity * dt;
        Transform.Position = NewPos;
        var x = Transform.Position.X;
        // Past the end of the track the horse halts where it is.
        if (x >= StopX) Enabled = false;
        CollisionSphere.Center = new Vector2(x, Transform.Position.Y);
        if (animator is not null) animator.Speed = Velocity * animationSpeedDelta;
        trackCompletionPercentage = Completion(x);
    }

    private float Completion(float x)
    {
        startLine ??= World.FindWithTag("StartLine")?.Transform;
        finishLine ??= World.FindWithTag("FinishLine")?.Transform;
        if (startLine is null || finishLine is null)
        {
            if (!reportedMissingLines) Log.Error("The race needs objects tagged \"StartLine\" and \"FinishLine\"");
            reportedMissingLines = true;
            return trackCompletionPercentage;
        }
        var start = startLine.Position.X;
        // A finish line past the end of the track could never be reached; the end counts instead.
        var length = MathF.Min(finishLine.Position.X, StopX) - start;
        if (length <= 0) return 1f;
        return MathUtil.Clamp01((CollisionSphere.Radius + x - start) / length);
    }
}
