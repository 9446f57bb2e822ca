using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>Spells out the faces under the win ("4 + 3 = 7"), so the result reads even where a banner covers a die.</summary>
public class WinFaces : Script
{
    // Written as the banner comes up too, so its first frame never shows an empty line.
    protected override void OnActivated() => OnFrame();

    private readonly List<int> shown = new();
    private bool written;

    protected override void OnFrame()
    {
        if (GetComponent<TextMesh>() is not { } text) return;
        var dice = DiceRoller.AllDice;
        // The line is built again only when a face changes, so the frames the win shows make no garbage.
        if (written && !Changed(dice)) return;
        shown.Clear();
        foreach (var d in dice) shown.Add(d.Value);
        written = true;
        if (shown.Count == 0)
        {
            text.Text = "";
            return;
        }
        var line = new System.Text.StringBuilder();
        var sum = 0;
        for (var i = 0; i < shown.Count; i++)
        {
            if (i > 0) line.Append(" + ");
            line.Append(Num.Text(shown[i]));
            sum += shown[i];
        }
        text.Text = line.Append(" = ").Append(Num.Text(sum)).ToString();
    }

    private bool Changed(IReadOnlyList<RollingDie> dice)
    {
        if (dice.Count != shown.Count) return true;
        for (var i = 0; i < dice.Count; i++)
            if (dice[i].Value != shown[i]) return true;
        return false;
    }
}
