using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>The way back: shown when the game ends; a click loads the level it names.</summary>
public class LoadLevelButton : Script
{
    public string LevelName = "";
    public Control? SelectedControl;

    private Control? Own => GameObject.GetComponent<Control>();

    public void GameFinished() => Own?.Show();

    protected override void OnFrame()
    {
        // Escape is the desktop's back key; it only leaves once the way back is offered, so no bonus is lost by a slip.
        if (Input.BackPressed && Own is { IsVisibleInHierarchy: true }) OnClick();
    }

    public void OnClick()
    {
        GameObject.GetComponent<AudioSource>()?.Play();
        if (!string.IsNullOrEmpty(LevelName)) World.LoadScene(LevelName);
        else if (SelectedControl is not null) World.LoadScene(SelectedControl.GameObject.Name);
    }
}
