namespace Tamber.Platform;

public enum TweenEasing { Linear, EaseOut, EaseIn, EaseInOut }

/// <summary>
/// Moves a float from <see cref="StartValue"/> to <see cref="EndValue"/> over <see cref="Length"/>
/// seconds of scaled frame time, handing each value to <see cref="Setter"/>; it advances in the
/// engine's after-frame step. <see cref="Play"/> sets the start value at once (after any delay) and
/// plays from the beginning, also when it was already playing.
/// </summary>
public sealed class FloatTween : Script
{
    private float elapsed;
    private bool playing;

    public float StartValue { get; set; }
    public float EndValue { get; set; } = 1f;

    /// <summary>Seconds; 0 or less jumps to the end value on the first step.</summary>
    public float Length { get; set; } = 0.5f;
    public float StartDelay { get; set; }
    public TweenEasing Easing { get; set; } = TweenEasing.EaseOut;

    public Action<float>? Setter { get; set; }

    public bool IsPlaying => playing;
    public float Value { get; private set; }

    public event Action<FloatTween>? PlayStarted;
    public event Action<FloatTween>? Completed;

    /// <summary>A tween on the control's object that moves its opacity.</summary>
    public static FloatTween Opacity(Control control, float from, float to, float length)
    {
        var tween = control.GameObject.AddComponent<FloatTween>();
        tween.StartValue = from;
        tween.EndValue = to;
        tween.Length = length;
        tween.Setter = v => control.Opacity = v;
        return tween;
    }

    public void Play()
    {
        elapsed = -Math.Max(0f, StartDelay);
        playing = true;
        if (elapsed >= 0) Apply(StartValue);
        PlayStarted?.Invoke(this);
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => playing = false;

    /// <summary>Stops and puts the start value back.</summary>
    public void Reset()
    {
        playing = false;
        Apply(StartValue);
    }

    protected override void OnAfterFrame()
    {
        if (!playing) return;
        var wasWaiting = elapsed < 0;
        elapsed += Time.DeltaTime;
        if (elapsed < 0) return;
        if (wasWaiting) Apply(StartValue);
        var t = Length <= 0 ? 1f : Math.Clamp(elapsed / Length, 0f, 1f);
        Apply(StartValue + (EndValue - StartValue) * Ease(t));
        if (t < 1f) return;
        playing = false;
        Completed?.Invoke(this);
    }

    private void Apply(float v)
    {
        Value = v;
        Setter?.Invoke(v);
    }

    private float Ease(float t) => Easing switch
    {
        TweenEasing.EaseOut => 1 - (1 - t) * (1 - t),
        TweenEasing.EaseIn => t * t,
        TweenEasing.EaseInOut => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        _ => t,
    };
}
