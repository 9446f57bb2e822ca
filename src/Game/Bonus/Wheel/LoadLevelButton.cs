using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>A click loads the scene it names, or the scene named like its selected control's object.</summary>
public class LoadLevelButton : Script
{
    public string LevelName = "";
    public Control? SelectedControl;

    public void OnClick()
    {
        if (!string.IsNullOrEmpty(LevelName)) World.LoadScene(LevelName);
        else if (SelectedControl is not null) World.LoadScene(SelectedControl.GameObject.Name);
    }
}
