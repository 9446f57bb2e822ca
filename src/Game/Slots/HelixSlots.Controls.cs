/*
 * Turns taps on sprite buttons into operations called by name, and keeps line count, bet and text
 * displays in step. Click finds the tapped button and either invokes its operation or sends Spin
 * with the total stake. The line and bet methods refuse while ControlsLocked holds, change their
 * value with wrap-around and then call UpdateText; line changes also call SetVisuals. Displays are
 * reached by messages whose names are built from enum values, so method and enum names have to
 * match.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// Sprite buttons, line count, bet and the text displays.
public partial class HelixSlots
{
    private static readonly Color ButtonGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public virtual void Click(Vector3 position)
    {
        var cam = GetComponent<Camera>();
        // The consent panel is modal: the machine under it takes no taps.
        if (cam is null || World.FindObjectOfType<Dialog.Consent>() is { Showing: true }) return;
        var ray = cam.ScreenPointToRay(new Vector2(position.X, position.Y));
        if (!Physics.Raycast(World, ray, out var hit, 100f)) return;
        foreach (var b in buttonInfo)
        {
            if (b.sprite is null || b.sprite != hit.Collider.GameObject) continue;
            if (b.sprite.GetComponent<SpriteRenderer>() is { } sr && b.buttonDown is not null) sr.Sprite = b.buttonDown;
            if (b.functionType != ButtonInfo.FunctionType.Spin)
            {
                // The enum value's name is the method name, so renaming either one alone breaks
                // the button.
                var name = b.functionType.ToString();
                // Settings and Lobby name no operation: the pressed look is all they do.
                if (World.Messages.Has(GetType(), name)) Invoke(name, 0f);
            }
            else if (userData is { scattersLeft: 0 })
                GameObject.SendMessage("Spin", GetTotalBet());
        }
    }

    /// <summary>
    /// Uses each button's current buttonUp, which BlinkWinBet swaps as it runs, so releasing a
    /// button does not upset the double-up blink.
    /// </summary>
    public virtual void ButtonsUp()
    {
        foreach (var b in buttonInfo)
            if (b.sprite?.GetComponent<SpriteRenderer>() is { } sr && b.buttonUp is not null) sr.Sprite = b.buttonUp;
    }

    public virtual void DarkenButtons()
    {
        foreach (var b in buttonInfo)
        {
            // These three keep their normal colour while the others are greyed.
            if (b.functionType is ButtonInfo.FunctionType.PayTable or ButtonInfo.FunctionType.Settings or ButtonInfo.FunctionType.Lobby)
                continue;
            if (b.sprite?.GetComponent<SpriteRenderer>() is { } sr && sr.Color != ButtonGrey) sr.Color = ButtonGrey;
        }
    }

    public virtual void LightenButtons()
    {
        foreach (var b in buttonInfo)
            if (b.sprite?.GetComponent<SpriteRenderer>() is { } sr && sr.Color != Color.White) sr.Color = Color.White;
    }

    public virtual float GetTotalBet() => lineCount * BetPerLine;

    public virtual void UpdateText()
    {
        // A function type named TotalBet reaches UpdateTotalBet; a new display type needs an
        // Update method with the matching name.
        foreach (var d in displayInfo)
            if (d.textObject is not null) GameObject.SendMessage("Update" + d.functionType, d.textObject);
    }

    public virtual void UpdateLineCount(TextMesh text) => text.Text = Num.Text(lineCount);
    public virtual void UpdateBetAmount(TextMesh text) => text.Text = Num.Text(BetPerLine);
    public virtual void UpdateTotalBet(TextMesh text) => text.Text = Num.Text(lineCount * BetPerLine);
    public virtual void UpdateTotalWin(TextMesh text) => text.Text = totalPayout != 0 ? Num.Text(totalPayout) : "";

    /// <summary>
    /// Includes the null check, which is why the bet methods can use userData without another one.
    /// </summary>
    private bool ControlsLocked => spinning || userData is null || userData.inBonusGame || userData.scatterSpinning;

    public virtual void IncreaseLines()
    {
        if (ControlsLocked) return;
        // Counts from 1 to the number of lines and wraps: with 9 lines, 9 goes to 1, and
        // DecreaseLines takes 1 back to 9.
        lineCount = lineCount < linesInfo.lineInfo.Length ? lineCount + 1 : 1;
        UpdateText();
        SetVisuals();
    }

    public virtual void DecreaseLines()
    {
        if (ControlsLocked) return;
        lineCount = lineCount < 2 ? linesInfo.lineInfo.Length : lineCount - 1;
        UpdateText();
        SetVisuals();
    }

    /// <summary>
    /// Stops the win display before drawing the chosen lines, because a running cycle would hide
    /// them again. Line objects are indexed from zero, so a count of 3 shows entries 0 to 2.
    /// </summary>
    public virtual void SetVisuals()
    {
        displayWinningLine = false;
        displayWinningEffects = false;
        EndLineCycle();
        GenerateLineInfo();
        LightIcons();
        for (var i = 1; i <= linesInfo.lineInfo.Length; i++)
            linesInfo.lineInfo[i - 1].lineParent?.SetActive(i <= lineCount);
    }

    public virtual void IncreaseBet()
    {
        if (ControlsLocked) return;
        // Steps run from 0 to maxBet, both included, and wrap at either end.
        userData!.currentBet = userData.currentBet >= maxBet ? 0 : userData.currentBet + 1;
        UpdateText();
    }

    public virtual void DecreaseBet()
    {
        if (ControlsLocked) return;
        userData!.currentBet = userData.currentBet <= 0 ? maxBet : userData.currentBet - 1;
        UpdateText();
    }

    public virtual void MaxBet()
    {
        if (ControlsLocked) return;
        lineCount = linesInfo.lineInfo.Length;
        userData!.currentBet = maxBet;
        // Show the stake the spin will take, even when the spin is refused.
        UpdateText();
        SetVisuals();
        Spin(GetTotalBet());
    }

    /// <summary>
    /// Also grows totalPayout, the figure behind the total win display and the stake taken by
    /// Double.
    /// </summary>
    public virtual void AddCoins(float amount, bool counted)
    {
        userData?.AddCoins(amount, counted, (int)userData.currentBet);
        totalPayout += amount;
    }

    public virtual void AddExperience(float amount) => userData?.AddExperience(amount);
}
