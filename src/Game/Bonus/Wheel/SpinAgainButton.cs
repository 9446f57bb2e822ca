using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>Arms the wheel for another spin and hides its own control.</summary>
public class SpinAgainButton : Script
{
    public dffcWheel? wheelControl;

    public void OnClick()
    {
        if (wheelControl is null) return;
        wheelControl.ResetOneShot();
        GetComponent<Control>()?.Hide();
    }
}
