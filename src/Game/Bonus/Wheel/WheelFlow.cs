using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>
/// The scene's wiring: the wheel's notifications go to the result panel and the spin sound; a
/// landed spin brings the spin-again button back and turns the return button into "COLLECT";
/// Escape (the back key) leaves like the return button.
/// </summary>
public class WheelFlow : Script
{
    public const float SpinAgainDelay = 0.8f;

    public PrizeWheel? Wheel;
    public SelectionInfo? SelectionInfo;
    public SpinAudio? SpinAudio;
    public ButtonControl? SpinAgainButton;
    public ButtonControl? ReturnButton;
    public LabelControl? Hint;
    public VolumeSetting? Volume;
    public AudioSource[] Sources = Array.Empty<AudioSource>();

    /// <summary>0, 50 or 100: how far the sound is turned down.</summary>
    public float SoundCut;

    protected override IEnumerator? OnStart()
    {
        if (Wheel is null)
        {
            Log.Error("WheelFlow has no wheel; the scene cannot be played");
            return null;
        }
        if (SelectionInfo is not null)
        {
            Wheel.ControlSelected += SelectionInfo.OnControlSelected;
            Wheel.ControlDeselected += SelectionInfo.OnControlDeselected;
        }
        Wheel.ControlSelected += Landed;
        Wheel.OneShotSpinStarted += SpinStarted;
        SetSoundCut(SoundCut);
        return null;
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed && ReturnButton?.GetComponent<LoadLevelButton>() is { } back) back.OnClick();
    }

    private void SpinStarted(Control _)
    {
        SpinAudio?.Play();
        Hint?.Hide();
    }

    private void Landed(PrizeWheel container, Control child)
    {
        if (ReturnButton is not null) ReturnButton.Text = "COLLECT";
        Invoke(nameof(ShowSpinAgain), SpinAgainDelay);
    }

    private void ShowSpinAgain()
    {
        // Only while the wheel rests: a click may already have re-armed it.
        if (Wheel is { OneShotSpinEnable: false, OneShotSpinRunning: false }) SpinAgainButton?.Show();
    }

    /// <summary>Turns the scene's sounds down by <paramref name="cut"/> percent and shows the level.</summary>
    public void SetSoundCut(float cut)
    {
        SoundCut = Math.Clamp(cut, 0f, 100f);
        foreach (var s in Sources) s.Volume = 1f - SoundCut / 100f;
        if (Volume is not null) Volume.KnobRotation = SoundCut;
    }
}

/// <summary>The speaker: each click turns the wheel's sounds down another half, then back up.</summary>
public class SoundLevelButton : Script
{
    public WheelFlow? Flow;

    public void OnClick()
    {
        if (Flow is null) return;
        Flow.SetSoundCut(Flow.SoundCut >= 100 ? 0 : Flow.SoundCut + 50);
    }
}
