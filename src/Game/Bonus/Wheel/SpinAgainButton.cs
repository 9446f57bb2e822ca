using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>Arms the wheel for another spin and hides its own control.</summary>
public class SpinAgainButton : Script
{
    public PrizeWheel? WheelControl;

    public void OnClick()
    {
        if (WheelControl is null) return;
        WheelControl.ResetOneShot();
        GetComponent<Control>()?.Hide();
    }
}
