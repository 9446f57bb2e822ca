using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>Cycles a sprite renderer through frames; <see cref="Speed"/> scales the base frame rate, 0 holds the first frame.</summary>
public class SpriteAnimator : Script
{
    public Sprite[] Frames = Array.Empty<Sprite>();
    public float FramesPerSecond = 12f;
    public float Speed;
    private float phase;

    private SpriteRenderer? target;

    protected override void OnCreate() => target = GetComponent<SpriteRenderer>();

    protected override void OnFrame()
    {
        if (target is null || Frames.Length == 0) return;
        if (Speed <= 0)
        {
            target.Sprite = Frames[0];
            return;
        }
        phase = (phase + Time.DeltaTime * FramesPerSecond * Speed) % Frames.Length;
        target.Sprite = Frames[Math.Clamp((int)phase, 0, Frames.Length - 1)];
    }
}
