using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>Shows 100 − the knob rotation as a percentage with two decimals on its label.</summary>
public class VolumeSetting : Script
{
    private LabelControl? label;
    private float knobRotation;

    public float KnobRotation
    {
        get => knobRotation;
        set
        {
            knobRotation = value;
            label ??= GetComponent<LabelControl>();
            if (label is not null) label.Text = Num.Format("{0:0.00}%", 100 - knobRotation);
        }
    }
}
