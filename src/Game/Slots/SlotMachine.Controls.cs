using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// Sprite buttons, line count, bet and the text displays.
public partial class SlotMachine
{
    private static readonly Color buttonGrey = new(0.5f, 0.5f, 0.5f, 1f);

    private void Click(Vector3 position)
    {
        var cam = GetComponent<Camera>();
        // The consent panel is modal: the machine under it takes no taps.
        if (cam is null || World.FindObjectOfType<Dialog.Consent>() is { Showing: true }) return;
        // So are the panels drawn over the machine: the pay table's "X" lies on the leaderboard
        // button, and a tap on a panel must not spin or change the bet hidden under it.
        if (ShowPayTable || DoubleWin || IsBoost || IsOutOfMoney) return;
        var ray = cam.ScreenPointToRay(new Vector2(position.X, position.Y));
        if (!Physics.Raycast(World, ray, out var hit, 100f)) return;
        foreach (var b in Buttons)
        {
            if (b.Sprite is null || b.Sprite != hit.Collider.GameObject) continue;
            if (b.Sprite.GetComponent<SpriteRenderer>() is { } sr && b.ButtonDown is not null) sr.Sprite = b.ButtonDown;
            if (b.Function != ButtonInfo.FunctionType.Spin)
            {
                var name = b.Function.ToString();
                // Settings and Lobby name no operation: the pressed look is all they do.
                if (World.Messages.Has(GetType(), name)) Invoke(name, 0f);
            }
            // Called straight: a call by name costs the second spin the building of a reflection stub.
            else if (User is { ScattersLeft: 0 })
                Spin(GetTotalBet());
        }
    }

    private void ButtonsUp()
    {
        foreach (var b in Buttons)
            if (b.Sprite?.GetComponent<SpriteRenderer>() is { } sr && b.ButtonUp is not null) sr.Sprite = b.ButtonUp;
    }

    private void DarkenButtons()
    {
        foreach (var b in Buttons)
        {
            if (b.Function is ButtonInfo.FunctionType.PayTable or ButtonInfo.FunctionType.Settings or ButtonInfo.FunctionType.Lobby)
                continue;
            if (b.Sprite?.GetComponent<SpriteRenderer>() is { } sr && sr.Color != buttonGrey) sr.Color = buttonGrey;
        }
    }

    private void LightenButtons()
    {
        foreach (var b in Buttons)
            if (b.Sprite?.GetComponent<SpriteRenderer>() is { } sr && sr.Color != Color.White) sr.Color = Color.White;
    }

    public virtual float GetTotalBet() => LineCount * BetPerLine;

    public virtual void UpdateText()
    {
        foreach (var d in Displays)
        {
            if (d.TextObject is not { } text) continue;
            // Each kind names its Update method; called straight, without a message by name per display.
            switch (d.Function)
            {
                case DisplayInfo.FunctionType.LineCount: UpdateLineCount(text); break;
                case DisplayInfo.FunctionType.BetAmount: UpdateBetAmount(text); break;
                case DisplayInfo.FunctionType.TotalBet: UpdateTotalBet(text); break;
                case DisplayInfo.FunctionType.TotalWin: UpdateTotalWin(text); break;
                default: GameObject.SendMessage("Update" + d.Function, text); break;
            }
        }
    }

    public virtual void UpdateLineCount(TextMesh text) => ShowNumber(text, LineCount);
    public virtual void UpdateBetAmount(TextMesh text) => ShowNumber(text, BetPerLine);
    public virtual void UpdateTotalBet(TextMesh text) => ShowNumber(text, LineCount * BetPerLine);

    public virtual void UpdateTotalWin(TextMesh text)
    {
        if (totalPayout != 0) ShowNumber(text, totalPayout);
        else text.Text = "";
    }

    // The number each display shows and its text: a number that has not changed keeps its string,
    // so it is neither formatted nor laid out again.
    private readonly Dictionary<TextMesh, (double Value, bool Whole, string Text)> shownNumbers = new();

    private void ShowNumber(TextMesh text, float value) => ShowNumber(text, value, whole: false);
    private void ShowNumber(TextMesh text, int value) => ShowNumber(text, value, whole: true);

    private void ShowNumber(TextMesh text, double value, bool whole)
    {
        if (shownNumbers.TryGetValue(text, out var shown) && shown.Whole == whole && shown.Value.Equals(value)
            && ReferenceEquals(text.Text, shown.Text)) return;
        var s = whole ? Num.Text((int)value) : Num.Text((float)value);
        shownNumbers[text] = (value, whole, s);
        text.Text = s;
    }

    private bool ControlsLocked => Spinning || User is null || User.InBonusGame || User.ScatterSpinning;

    public virtual void IncreaseLines()
    {
        if (ControlsLocked) return;
        LineCount = LineCount < PayLines.Lines.Length ? LineCount + 1 : 1;
        UpdateText();
        SetVisuals();
    }

    public virtual void DecreaseLines()
    {
        if (ControlsLocked) return;
        LineCount = LineCount < 2 ? PayLines.Lines.Length : LineCount - 1;
        UpdateText();
        SetVisuals();
    }

    private void SetVisuals()
    {
        displayWinningLine = false;
        DisplayWinningEffects = false;
        EndLineCycle();
        GenerateLineInfo();
        LightIcons();
        for (var i = 1; i <= PayLines.Lines.Length; i++)
            PayLines.Lines[i - 1].LineParent?.SetActive(i <= LineCount);
    }

    public virtual void IncreaseBet()
    {
        if (ControlsLocked) return;
        SetBet(User!.CurrentBet >= MaxBetIndex ? 0 : User.CurrentBet + 1);
        UpdateText();
    }

    public virtual void DecreaseBet()
    {
        if (ControlsLocked) return;
        SetBet(User!.CurrentBet <= 0 ? MaxBetIndex : User.CurrentBet - 1);
        UpdateText();
    }

    public virtual void MaxBet()
    {
        if (ControlsLocked) return;
        LineCount = PayLines.Lines.Length;
        SetBet(MaxBetIndex);
        // Show the stake the spin will take, even when the spin is refused.
        UpdateText();
        SetVisuals();
        Spin(GetTotalBet());
    }

    // Stored at once: free spins or a chest pick resumed after a kill are worth this bet.
    private void SetBet(float index)
    {
        User!.CurrentBet = index;
        Settings.SetFloat("CurrentBet", index);
    }

    private void AddCoins(float amount, bool counted)
    {
        User?.AddCoins(amount, counted, (int)User.CurrentBet);
        totalPayout += amount;
    }

    public virtual void AddExperience(float amount) => User?.AddExperience(amount);
}
