using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>A click loads the scene it names, or the scene named like its selected control's object.</summary>
public class LoadLevelButton : Script
{
    public string LevelName = "";
    public Control? SelectedControl;

    public void OnClick()
    {
        var scene = !string.IsNullOrEmpty(LevelName) ? LevelName : SelectedControl?.GameObject.Name;
        if (scene is null || !World.LoadScene(scene)) return;
        // Leaving ends the visit with what the holder carries, 0 before any landing. Fixed now, a close
        // before the machine takes it in pays that, rather than bringing the wheel back.
        InFlight.RecordBonusPrize(Settings, WheelScore.Coins);
    }
}
