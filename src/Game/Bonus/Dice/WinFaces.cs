using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>Spells out the faces under the win ("4 + 3 = 7"), so the result reads even where a banner covers a die.</summary>
public class WinFaces : Script
{
    // Written as the banner comes up too, so its first frame never shows an empty line.
    protected override void OnActivated() => OnFrame();

    protected override void OnFrame()
    {
        if (GetComponent<TextMesh>() is not { } text) return;
        var values = DiceRoller.AllDice.Select(d => d.Value).ToArray();
        text.Text = values.Length == 0 ? "" : string.Join(" + ", values.Select(Num.Text)) + " = " + Num.Text(values.Sum());
    }
}
