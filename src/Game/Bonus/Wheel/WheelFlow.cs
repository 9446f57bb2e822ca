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

    public dffcWheel? wheel;
    public SelectionInfo? selectionInfo;
    public SpinAudio? spinAudio;
    public ButtonControl? spinAgainButton;
    public ButtonControl? returnButton;
    public LabelControl? hint;
    public VolumeSetting? volume;
    public AudioSource[] sources = Array.Empty<AudioSource>();

    /// <summary>0, 50 or 100: how far the sound is turned down.</summary>
    public float soundCut;

    protected override IEnumerator? OnStart()
    {
        if (wheel is null)
        {
            Log.Error("WheelFlow has no wheel; the scene cannot be played");
            return null;
        }
        if (selectionInfo is not null)
        {
            wheel.ControlSelected += selectionInfo.OnControlSelected;
            wheel.ControlDeselected += selectionInfo.OnControlDeselected;
        }
        wheel.ControlSelected += Landed;
        wheel.OneShotSpinStarted += SpinStarted;
        SetSoundCut(soundCut);
        return null;
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed && returnButton?.GetComponent<LoadLevelButton>() is { } back) back.OnClick();
    }

    private void SpinStarted(Control _)
    {
        spinAudio?.Play();
        hint?.Hide();
    }

    private void Landed(dffcWheel container, Control child)
    {
        if (returnButton is not null) returnButton.Text = "COLLECT";
        Invoke(nameof(ShowSpinAgain), SpinAgainDelay);
    }

    private void ShowSpinAgain()
    {
        // Only while the wheel rests: a click may already have re-armed it.
        if (wheel is { oneShotSpinEnable: false, oneShotSpinStarted: false }) spinAgainButton?.Show();
    }

    /// <summary>Turns the scene's sounds down by <paramref name="cut"/> percent and shows the level.</summary>
    public void SetSoundCut(float cut)
    {
        soundCut = Math.Clamp(cut, 0f, 100f);
        foreach (var s in sources) s.Volume = 1f - soundCut / 100f;
        if (volume is not null) volume.KnobRotation = soundCut;
    }
}

/// <summary>The speaker: each click turns the wheel's sounds down another half, then back up.</summary>
public class SoundLevelButton : Script
{
    public WheelFlow? flow;

    public void OnClick()
    {
        if (flow is null) return;
        flow.SetSoundCut(flow.soundCut >= 100 ? 0 : flow.soundCut + 50);
    }
}
