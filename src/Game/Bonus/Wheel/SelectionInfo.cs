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
    public FloatTween? FadeIn;

    /// <summary>Played when the shown prize is given up.</summary>
    public FloatTween? FadeOut;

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

    public void OnControlSelected(PrizeWheel container, Control child)
    {
        // Everything the prize needs is looked up first: a half-shown prize would be worse than none.
        var icon = Transform.Find("Icon")?.GameObject.GetComponent<SpriteControl>();
        var label = Transform.Find("Description")?.GameObject.GetComponent<LabelControl>();
        var picture = child.GameObject.GetComponent<SpriteControl>();
        var prize = child.GameObject.GetComponent<WheelIcon>();
        if (icon is null || label is null || picture is null || prize is null)
        {
            var missing = new List<string>();
            if (icon is null) missing.Add($"an 'Icon' sprite on '{Name}'");
            if (label is null) missing.Add($"a 'Description' label on '{Name}'");
            if (picture is null) missing.Add($"a picture on segment '{child.Name}'");
            if (prize is null) missing.Add($"a prize (WheelIcon) on segment '{child.Name}'");
            Log.Error("SelectionInfo: nothing shown or stored, the prize lacks " + string.Join(", ", missing));
            return;
        }
        FadeIn?.Play();
        GetComponent<AudioSource>()?.Play();
        icon.Atlas = picture.Atlas;
        icon.SpriteName = picture.SpriteName;
        wheelScore.SetCoins(prize.Value);
        InFlight.RecordBonusPrize(Settings, prize.Value);
        label.Text = prize.Description + " you win " + Num.Text(prize.Value) + " coins";
        isDisplay = true;
    }

    public void OnControlDeselected(PrizeWheel container, Control child)
    {
        if (isDisplay) FadeOut?.Play();
    }
}
