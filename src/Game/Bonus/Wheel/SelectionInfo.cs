using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>
/// The result panel: when the wheel selects a segment it fades in, plays its sound, shows the
/// segment's picture and prize text and stores the prize in <see cref="WheelScore"/> (a later prize
/// replaces an earlier one). Needs the children "Icon" (a sprite control) and "Description" (a label).
/// </summary>
public class SelectionInfo : Script
{
    private Control? thisControl;

    /// <summary>Played when a prize is shown.</summary>
    public FloatTween? fadeIn;

    /// <summary>Played when the shown prize is given up.</summary>
    public FloatTween? fadeOut;

    private WheelScore wheelScore = new();
    private bool isDisplay;

    public bool IsDisplay => isDisplay;

    protected override IEnumerator? OnStart()
    {
        thisControl = GetComponent<Control>();
        if (thisControl is null) Log.Error($"SelectionInfo on '{Name}' has no control on its object");
        else thisControl.Opacity = 0;
        return null;
    }

    public void OnControlSelected(dffcWheel container, Control child)
    {
        fadeIn?.Play();
        GetComponent<AudioSource>()?.Play();
        var icon = Transform.Find("Icon")?.GameObject.GetComponent<SpriteControl>();
        var picture = child.GameObject.GetComponent<SpriteControl>();
        if (icon is not null && picture is not null)
        {
            icon.Atlas = picture.Atlas;
            icon.SpriteName = picture.SpriteName;
        }
        else Log.Error($"SelectionInfo: no picture to copy ('Icon' on '{Name}' or a sprite on segment '{child.Name}' is missing)");
        var w = child.GameObject.GetComponent<WheelIcon>();
        if (w is null)
        {
            // Without a prize there is nothing to store; the earlier prize stands.
            Log.Error($"SelectionInfo: segment '{child.Name}' has no WheelIcon");
            return;
        }
        var label = Transform.Find("Description")?.GameObject.GetComponent<LabelControl>();
        wheelScore.setCoins(w.Value);
        InFlight.RecordBonusPrize(Settings, w.Value);
        if (label is not null) label.Text = w.Description + " you win " + Num.Text(w.Value) + " coins";
        else Log.Error($"SelectionInfo on '{Name}' has no 'Description' label");
        isDisplay = true;
    }

    public void OnControlDeselected(dffcWheel container, Control child)
    {
        if (isDisplay) fadeOut?.Play();
    }
}
