/*
 * Fixes the whole result when a spin starts and pays it when the last reel stops. Spin checks its
 * guards, takes and stores the stake, has GenerateNewReels draw the face, and lets CalculatePayout
 * write the outcome into the pay lines, TempScatter, TempBonusState and IsFiveOfKind. StopReel is
 * then called for each reel; key 4 ends the spin, so it must come last. That call reads the stored
 * outcome, credits it and starts the win presentation.
 */
using System.Runtime.CompilerServices;
using Tamber.Platform;

namespace Tamber.Game;

// One spin: guards, stake, new strips, evaluation at once; the last reel stop pays.
public partial class SlotMachine
{
    /// <summary>
    /// CurrentBet is an index into BetAmounts, clamped to the table: with five amounts, 7 gives the
    /// last one. The result can be 0, so a caller that divides by it has to check.
    /// </summary>
    public float BetPerLine => BetAmounts.Length == 0 || User is null
        ? 0
        : BetAmounts[Math.Clamp((int)User.CurrentBet, 0, BetAmounts.Length - 1)];

    // The spin's methods run once a spin: compiled optimized from the start (the code warm-up does
    // that at start-up), not after thirty spins of unoptimized code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual void Spin(float deduction)
    {
        var ud = User;
        if (ud is null) return;
        // Free spins do not count. StopReel compares this counter with NextBonus to open the bonus
        // panel after a spin without a line win.
        if (!ud.ScatterSpinning) ud.CounterBonus++;
        // This only raises the flag. Whether the spin goes ahead depends on the stake test below,
        // so 60 coins still allow a stake of 50.
        if (ud.Coins < 100) IsOutOfMoney = true;
        if (ud.WinDoubleBet) SetDefaultButtonLeaderBoard();
        if (ud.DoubleWinEnabled && !ud.DoubleWinPayout && !ud.ScatterSpinning)
        {
            ud.CounterDoubleWin++;
            // The call that reaches the limit shows the offer instead of spinning and takes no
            // stake. Counting from 0 with a limit of 5, the fifth counted call does so; the
            // counter restarts, so the next call can spin.
            if (ud.CounterDoubleWin == ud.NextDoubleWinPopup)
            {
                DoubleWin = true;
                ud.CounterDoubleWin = 0;
                return;
            }
        }
        if (Spinning || ud.InBonusGame || deduction > ud.Coins) return;

        effectsTimer = 0;
        // Free spins share one running total, so the display carries on from it instead of
        // restarting at 0.
        totalPayout = ud.ScatterSpinning ? ud.TotalFreeCoins : 0;
        DisplayWinningEffects = false;
        displayWinningLine = false;
        // The cycle has to end before CalculatePayout rewrites the lines, or it could show the new
        // result while the reels still turn.
        EndLineCycle();
        if (coinShowerEmission is not null) coinShowerEmission.Enabled = false;

        GenerateLineInfo();
        DarkenButtons();
        HideSquares();
        BigWin?.SetActive(false);
        UpdateText();

        isBackGroundAudioFadeOut = false;
        backGroundAudioTimer = 5;
        if (BackgroundSpinAudio is not null)
        {
            BackgroundSpinAudio.Volume = 0.6f;
            if (!BackgroundSpinAudio.IsPlaying) BackgroundSpinAudio.Play();
        }

        Spinning = true;
        if (SendDiamonds is not null)
        {
            sendDiamondsEmission = SendDiamonds.Emission;
            sendDiamondsEmission.Enabled = true;
            SendDiamonds.Play();
        }

        ud.Coins -= deduction;
        ud.FluxCoins = ud.Coins;
        // The result is fixed below, so the stake must be on disk before the reels stop.
        Settings.SetDouble("Coins", ud.Coins);
        // Experience follows the full bet over all played lines, whatever deduction was charged.
        ud.AddExperience(BetPerLine * LineCount);

        // The order matters: the new strips fill FaceIcons, CalculatePayout reads them, and the
        // record is made once the result is known.
        GenerateNewReels();
        CalculatePayout();
        RecordSpinInFlight();

        var stopVolume = AudioInfo.Length > 1 ? AudioInfo[1].AudioVolume : 1f;
        foreach (var reel in Reels)
        {
            reel.Spinning = true;
            if (reel.Reel?.GetComponent<AudioSource>() is { } src)
            {
                src.Volume = stopVolume;
                src.RolloffMode = AudioRolloffMode.Linear;
                src.SpatialBlend = 0;
            }
        }
    }

    private int Slot(LineInfo line, int p) => FaceIcons[line.SlotIndices[p]];
    private IconInfo.IconType TypeOf(int symbol) => Icons[symbol].Kind;
    private bool Payable(int symbol) => TypeOf(symbol) is IconInfo.IconType.Normal or IconInfo.IconType.Wild;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual void CalculatePayout()
    {
        TempBonusState = 0;
        IsFiveOfKind = false;
        foreach (var line in PayLines.Lines)
        {
            line.LineParent?.SetActive(false);
            line.WinningValue = 0;
            line.Winner = false;
            // Rows of an earlier spin must never be framed again (a bonus-only winner sets none).
            line.WinningIconIDs = Array.Empty<int>();
        }

        var scatters = 0;
        foreach (var s in FaceIcons)
            if (TypeOf(s) == IconInfo.IconType.Scatter) scatters++;
        // Three scatters give 3 free spins, four give 8 and five give 15. TempScatter is not reset
        // here; StopReel zeroes it once the spins are handed out.
        if (scatters >= 3) TempScatter = scatters * (scatters - 2);

        var bet = BetPerLine;
        var fromLeft = PayoutOrder == PayoutOrder.FromLeft;
        // A line's symbols in counting order: 0..4 from the left, 4..0 from the right.
        Span<int> run = stackalloc int[5];
        for (var j = 0; j < LineCount && j < PayLines.Lines.Length; j++)
        {
            var line = PayLines.Lines[j];
            if (line.SlotIndices.Length != 5) continue;

            // Bonus symbols count anywhere on the line, not only in an unbroken run. If several
            // lines qualify, TempBonusState keeps the count of the last one.
            var bonus = 0;
            for (var p = 0; p < 5; p++)
                if (TypeOf(Slot(line, p)) == IconInfo.IconType.Bonus) bonus++;
            if (bonus >= 3)
            {
                TempBonusState = bonus;
                line.Winner = true;
            }

            for (var n = 0; n < 5; n++) run[n] = fromLeft ? Slot(line, n) : Slot(line, 4 - n);

            // A leading wild takes the value of the first normal symbol after it: wild, wild, A,
            // A, B counts as four A. A bonus or scatter met first ends the search, and the run
            // then pays as wilds.
            var paying = run[0];
            if (TypeOf(paying) == IconInfo.IconType.Wild)
            {
                for (var n = 1; n < 5; n++)
                {
                    var t = TypeOf(run[n]);
                    if (t == IconInfo.IconType.Normal) { paying = run[n]; break; }
                    if (t is IconInfo.IconType.Bonus or IconInfo.IconType.Scatter) break;
                }
            }
            var amount = 0;
            // Counts the unbroken run from the starting side, at least 1. The last position has no
            // neighbour to compare, hence the test on n.
            for (var n = 0; n < 5; n++)
            {
                amount++;
                if (n <= 3)
                {
                    var next = run[n + 1];
                    if (next != paying && TypeOf(next) != IconInfo.IconType.Wild) break;
                }
            }

            var icon = Icons[paying];
            var payable = Payable(paying);
            var pays = false;
            switch (amount)
            {
                case 2 when icon.XTwo > 0 && payable:
                    line.WinningValue = icon.XTwo * bet; pays = true; break;
                case 3 when payable:
                    line.WinningValue = icon.XThree * bet; pays = true; break;
                case 4 when payable:
                    line.WinningValue = icon.XFour * bet; pays = true; break;
                case 5:
                    // Raised before the payable test, so five bonus or scatter symbols in a line
                    // set it too, though they pay nothing here.
                    IsFiveOfKind = true;
                    if (payable) { line.WinningValue = icon.XFive * bet; pays = true; }
                    break;
            }
            if (pays)
            {
                line.Winner = true;
                line.WinningIconIDs = new int[amount];
                for (var m = 0; m < amount; m++)
                    line.WinningIconIDs[m] = (int)line.LineNumbers[fromLeft ? m : 4 - m];
            }
            if (User is { DoubleWinPayout: true }) line.WinningValue *= 2;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual void StopReel(int key)
    {
        var reel = Reels[key];
        reel.Spinning = false;
        if (AudioInfo.Length > 1 && AudioInfo[1].AudioClip is { } stopClip)
            reel.Reel?.GetComponent<AudioSource>()?.PlayOneShot(stopClip);
        if (key != 4) return;

        currentSpinSpeed = 0;
        Spinning = false;
        GetComponent<AudioSource>()?.Stop();
        var ud = User!;

        float win = 0;
        foreach (var line in PayLines.Lines)
            if (line.WinningValue > 0) win += line.WinningValue;
        var fromLeft = PayoutOrder == PayoutOrder.FromLeft;
        foreach (var line in PayLines.Lines)
        {
            if (!line.Winner) continue;
            for (var m = 0; m < line.WinningIconIDs.Length; m++)
            {
                var r = fromLeft ? m : 4 - m;
                var strip = Reels[r].SlotOrder;
                // Rows count from the top and strips from the bottom: row 0 in a strip of 30 is
                // slot 29. The marking comes before StartLineCycle because AnimateIcon skips
                // unmarked slots.
                var index = strip.Length - 1 - line.WinningIconIDs[m];
                if (index >= 0 && index < strip.Length) strip[index].CanAnimate = true;
            }
        }

        if (win == 0 && ud.CounterBonus >= ud.NextBonus) BonusSpinPanel?.SetActive(true);
        if (TempBonusState > 0) CallBonus();
        var bet = BetPerLine;
        // A big win is more than 200 times the bet per line: at 50 a line, 10000 does not count
        // but anything above does. It is decided before AddCoins, which receives the flag.
        if (bet > 0 && win / bet > 200) DisplayWinningEffects = true;

        if (win > 0)
        {
            if (ud.ScatterSpinning)
            {
                // Wins in free spins are only gathered here; the block for ScattersLeft == 0 pays
                // them in one sum.
                ud.TotalFreeCoins += win;
                totalPayout = ud.TotalFreeCoins;
            }
            else AddCoins(win, DisplayWinningEffects);
            ArmDoubleUp();
            // Must be set before the cycle starts, since ChangeWinningLine ends at once when it is
            // false.
            displayWinningLine = true;
            StartLineCycle();
        }
        else ud.WinDoubleBet = false;

        if (TempScatter > 0)
        {
            scatterTimer = 2;
            ud.ScattersLeft += TempScatter;
            // Only the change into free spins calls this; winning more of them during free spins
            // just adds to ScattersLeft.
            if (!ud.ScatterSpinning) SetFreeSpinBack();
            ud.ScatterSpinning = true;
            StartRoutine(ShowBigFreeSpin(TempScatter));
            TempScatter = 0;
            if (TempBonusState == 0 && SpecialAudio is not null && AudioInfo.Length > 2)
            {
                if (SpecialAudio.IsPlaying) SpecialAudio.Stop();
                SpecialAudio.Volume = AudioInfo[2].AudioVolume;
                if (AudioInfo[2].AudioClip is { } clip) SpecialAudio.PlayOneShot(clip);
            }
        }

        // Tested after new free spins were added, so a last free spin that wins more carries on.
        // Ordinary spins pass through here as well, with nothing gathered to pay.
        if (ud.ScattersLeft == 0)
        {
            if (IsActive(BonusSpinPanel)) DarkenButtons();
            else LightenButtons();
            if (ud.ScatterSpinning)
            {
                ReSetFreeSpinBack();
                totalPayout = 0;
            }
            ud.ScatterSpinning = false;
            // The last free spin may win nothing while earlier ones did; the gathered sum can then
            // still be gambled. With a win on this spin the button was armed above.
            if (win == 0 && ud.TotalFreeCoins > 0) ArmDoubleUp();
            AddCoins(ud.TotalFreeCoins, true);
            ud.TotalFreeCoins = 0;
        }

        if (IsFiveOfKind) StartRoutine(ShowFiveOfKind());
        else if (DisplayWinningEffects) StartRoutine(ShowBigWin(win));
        UpdateText();
        SettleSpinInFlight();
    }

    /// <summary>The last win may be gambled: the double-up button starts blinking.</summary>
    private void ArmDoubleUp()
    {
        // Set before the blink starts, because BlinkWinBet hides the button and ends when the flag
        // is down.
        User!.WinDoubleBet = true;
        tempButtonUp = doubleUpOwnUp;
        tempButtonDown = doubleUpOwnDown;
        StartWinBetBlink();
    }
}
