using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>The loading screen: fills its bar to 100 at <see cref="Speed"/> units a second, then opens the slot machine.</summary>
public class LoadingScreen : Script
{
    public GuiSkin? MenuSkin;
    public float CurrentAmount;
    public CanvasImage? LoadingBar;
    public bool Loading;
    public float Speed;

    private bool reportedBar;
    // Asked once: in the window the machine opens some frames later, when its pictures are ready.
    private bool openRequested;

    protected override void OnCreate() => Log.Info("awake");

    protected override IEnumerator? OnStart()
    {
        Loading = true;
        return null;
    }

    private void OpenSlotMachine() => World.LoadScene(SlotScene.Name);

    protected override void OnFrame()
    {
        if (!Loading) return;
        if (CurrentAmount < 100)
        {
            if (Speed > 0) CurrentAmount += Speed * Time.DeltaTime;
            else
            {
                // A bar that never fills would hold the player here for good: fill it and go on.
                Log.Error($"Loading screen '{Name}' cannot fill its bar at speed {Num.Text(Speed)}; opening the machine");
                CurrentAmount = 100;
            }
        }
        else if (!openRequested)
        {
            openRequested = true;
            OpenSlotMachine();
        }
        if (LoadingBar is not null) LoadingBar.FillAmount = CurrentAmount / 100f;
        else if (!reportedBar)
        {
            reportedBar = true;
            Log.Error($"Loading screen '{Name}' has no bar to fill");
        }
    }
}
