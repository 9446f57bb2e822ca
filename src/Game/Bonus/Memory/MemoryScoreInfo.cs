using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>An opacity tween: from, to, over a duration.</summary>
public sealed class FadeTween
{
    public float From;
    public float To = 1f;
    public float Duration = 0.4f;
}

/// <summary>The result panel: hidden until the game ends, then fades in with the win.</summary>
public class MemoryScoreInfo : Script
{
    public const string DescriptionName = "Description";

    public GameObject? thisControl;
    public FadeTween? fadeIn;
    public FadeTween? fadeOut;
    public MemoryScore memoryScore = new();

    private readonly Dictionary<Component, float> baseAlpha = new();
    private float opacity = 1f;

    public float Opacity
    {
        get => opacity;
        set
        {
            opacity = Math.Clamp(value, 0f, 1f);
            if (thisControl is null) return;
            foreach (var sr in thisControl.GetComponentsInChildren<SpriteRenderer>(true))
                sr.Color = sr.Color.WithAlpha(BaseAlpha(sr, sr.Color.A) * opacity);
            foreach (var tm in thisControl.GetComponentsInChildren<TextMesh>(true))
                tm.Color = tm.Color.WithAlpha(BaseAlpha(tm, tm.Color.A) * opacity);
        }
    }

    private float BaseAlpha(Component c, float current)
    {
        if (!baseAlpha.TryGetValue(c, out var a)) baseAlpha[c] = a = current;
        return a;
    }

    protected override IEnumerator? OnStart()
    {
        thisControl = GameObject;
        Opacity = 0f;
        return null;
    }

    public void GameFinished()
    {
        if (fadeIn is not null) StartRoutine(Fade(fadeIn));
        else Opacity = 1f;
        GameObject.GetComponent<AudioSource>()?.Play();
        var description = Transform.Find(DescriptionName)?.GameObject.GetComponent<TextMesh>();
        if (description is null) Log.Error($"Memory result panel has no label '{DescriptionName}'");
        else description.Text = " you win " + Num.Text(memoryScore.getCoins()) + " coins";
    }

    private IEnumerator Fade(FadeTween tween)
    {
        var t = 0f;
        Opacity = tween.From;
        while (t < tween.Duration)
        {
            yield return null;
            t += Time.DeltaTime;
            Opacity = tween.From + (tween.To - tween.From) * Math.Min(1f, t / tween.Duration);
        }
        Opacity = tween.To;
    }
}
