/*
 * Moves currentAmount towards 100 by frame time once OnStart has set loading, shows it on the bar
 * as a fraction, and asks for the slot scene when it is full.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>The loading screen: fills its bar to 100 at <see cref="speed"/> units a second, then opens the slot machine.</summary>
public class LobbyX : Script
{
    public GuiSkin? menuSkin;
    public float currentAmount;
    public CanvasImage? LoadingBar;
    public bool loading;
    public float speed;

    private bool reportedBar;

    protected override void OnCreate() => Log.Info("awake");

    protected override IEnumerator? OnStart()
    {
        loading = true;
        return null;
    }

    public virtual void LodingScreen() => World.LoadScene(SlotScene.Name);

    protected override void OnFrame()
    {
        if (!loading) return;
        // Tests before adding, so the frame that reaches 100 still draws its bar and the scene is
        // asked for no sooner than the next one.
        if (currentAmount < 100) currentAmount += speed * Time.DeltaTime;
        else LodingScreen();
        if (LoadingBar is not null) LoadingBar.fillAmount = currentAmount / 100f;
        else if (!reportedBar)
        {
            reportedBar = true;
            Log.Error($"Loading screen '{Name}' has no bar to fill");
        }
    }
}
