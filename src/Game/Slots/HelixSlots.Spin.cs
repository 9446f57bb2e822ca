/*
 * Plays one spin in two halves that meet in shared fields. Spin takes the stake, builds the strips
 * and has CalculatePayout write the result into each line's winner, winningValue and
 * winningIconIDs and into tempBonusState, tempScatter and ifFiveOfKind, before a reel moves.
 * MoveReels later calls StopReel for each reel, and the call for reel 4 reads those fields,
 * credits the coins and starts bonus, free spins and effects. Changing the lines or faceIcons in
 * between would make the payout differ from the symbols shown.
 */
using Tamber.Platform;

namespace Tamber.Game;

// One spin: guards, stake, new strips, evaluation at once; the last reel stop pays.
public partial class HelixSlots
{
    /// <summary>
    /// The stored bet is an index, cut to a whole number and held inside the table: with four
    /// amounts, index 7 gives the fourth. Without a table or a player the bet is 0.
    /// </summary>
    public float BetPerLine => betAmounts.Length == 0 || userData is null
        ? 0
        : betAmounts[Math.Clamp((int)userData.currentBet, 0, betAmounts.Length - 1)];

    public virtual void Spin(float Deduction)
    {
        var ud = userData;
        if (ud is null) return;
        if (!ud.scatterSpinning) ud.counterBonus++;
        if (ud.coins < 100) isOutOfMoney = true;
        if (ud.winDoubleBet) setDefaultButtonLeaderBoard();
        if (ud.doubleWinEnabled && !ud.doubleWinPayout && !ud.scatterSpinning)
        {
            ud.counterDoubleWin++;
            // The press that reaches nextDoubleWinPopup only raises the offer: it returns before
            // the stake is taken, and counting starts again from 0.
            if (ud.counterDoubleWin == ud.nextDoubleWinPopup)
            {
                doubleWin = true;
                ud.counterDoubleWin = 0;
                return;
            }
        }
        if (spinning || ud.inBonusGame || Deduction > ud.coins) return;

        effectsTimer = 0;
        // During free spins the displayed payout goes on from the sum collected so far instead of
        // starting at 0.
        totalPayout = ud.scatterSpinning ? ud.totalFreeCoins : 0;
        displayWinningEffects = false;
        displayWinningLine = false;
        EndLineCycle();
        if (coinShowerEmission is not null) coinShowerEmission.enabled = false;

        GenerateLineInfo();
        DarkenButtons();
        HideSquares();
        bigWin?.SetActive(false);
        UpdateText();

        isBackGroundAudioFadeOut = false;
        backGroundAudioTimer = 5;
        if (backgroundSpinAudio is not null)
        {
            backgroundSpinAudio.Volume = 0.6f;
            if (!backgroundSpinAudio.IsPlaying) backgroundSpinAudio.Play();
        }

        spinning = true;
        if (sendDiamonds is not null)
        {
            sendDimaondsEmission = sendDiamonds.emission;
            sendDimaondsEmission.enabled = true;
            sendDiamonds.Play();
        }

        ud.coins -= Deduction;
        // fluxCoins was just made equal to coins, which keeps OnFrame from switching the coin
        // shower on because of the stake.
        ud.fluxCoins = ud.coins;
        // The result is fixed below, so the stake must be on disk before the reels stop.
        Settings.SetDouble("Coins", ud.coins);
        ud.AddExperience(BetPerLine * lineCount);

        // The order matters: CalculatePayout reads the faceIcons that GenerateNewReels fills, and
        // both must be done before the reels are released below.
        GenerateNewReels();
        CalculatePayout();
        RecordSpinInFlight();

        var stopVolume = audioInfo.Length > 1 ? audioInfo[1].audioVolume : 1f;
        foreach (var reel in reelInfo)
        {
            // MoveReels moves a reel only while this is set, and the rebound in OnFrame leaves
            // such a reel alone.
            reel.spinning = true;
            if (reel.reel?.GetComponent<AudioSource>() is { } src)
            {
                src.Volume = stopVolume;
                src.RolloffMode = AudioRolloffMode.Linear;
                src.SpatialBlend = 0;
            }
        }
    }

    /// <summary>
    /// lineNumbers holds indices into faceIcons, not symbols: index 7 is 3 * 2 + 1, the second slot
    /// from the end of reel 2.
    /// </summary>
    private int Slot(LineInfo line, int p) => faceIcons[line.lineNumbers[p]];
    private IconInfo.IconType TypeOf(int symbol) => iconInfo[symbol].iconType;
    private bool Payable(int symbol) => TypeOf(symbol) is IconInfo.IconType.Normal or IconInfo.IconType.Wild;

    public virtual void CalculatePayout()
    {
        tempBonusState = 0;
        ifFiveOfKind = false;
        foreach (var line in linesInfo.lineInfo)
        {
            line.lineParent?.SetActive(false);
            line.winningValue = 0;
            line.winner = false;
            // Rows of an earlier spin must never be framed again (a bonus-only winner sets none).
            line.winningIconIDs = Array.Empty<int>();
        }

        var scatters = 0;
        foreach (var s in faceIcons)
            if (TypeOf(s) == IconInfo.IconType.Scatter) scatters++;
        // Free spins grow faster than the count: 3 scatters give 3, 4 give 8 and 5 give 15. They
        // count anywhere on the face, whatever lines are played.
        if (scatters >= 3) tempScatter = scatters * (scatters - 2);

        var bet = BetPerLine;
        var fromLeft = payoutOrder == PayoutOrder.fromLeft;
        for (var j = 0; j < lineCount && j < linesInfo.lineInfo.Length; j++)
        {
            var line = linesInfo.lineInfo[j];
            if (line.lineNumbers.Length != 5) continue;

            // Bonus symbols need not be neighbours. If several lines hold three or more, the count
            // of the last such line stays in tempBonusState.
            var bonus = 0;
            for (var p = 0; p < 5; p++)
                if (TypeOf(Slot(line, p)) == IconInfo.IconType.Bonus) bonus++;
            if (bonus >= 3)
            {
                tempBonusState = bonus;
                line.winner = true;
            }

            var payout = new PayoutInfo();
            // Positions in counting order: 0..4 from the left, 4..0 from the right.
            int At(int n) => fromLeft ? Slot(line, n) : Slot(line, 4 - n);

            var first = At(0);
            payout.ID = first;
            // A leading wild takes the identity of the first normal symbol after it, so Wild,
            // Wild, A, A, B is counted as four of A. A bonus or scatter met first ends the search,
            // and the run is then counted as wilds.
            if (TypeOf(first) == IconInfo.IconType.Wild)
            {
                for (var n = 1; n < 5; n++)
                {
                    var t = TypeOf(At(n));
                    if (t == IconInfo.IconType.Normal) { payout.ID = At(n); break; }
                    if (t is IconInfo.IconType.Bonus or IconInfo.IconType.Scatter) break;
                }
            }
            // Counts the unbroken run from the starting side; wilds prolong it and the first other
            // symbol ends it. The last position has no neighbour to compare, hence the n <= 3
            // test.
            for (var n = 0; n < 5; n++)
            {
                payout.amount++;
                if (n <= 3)
                {
                    var next = At(n + 1);
                    if (next != payout.ID && TypeOf(next) != IconInfo.IconType.Wild) break;
                }
            }

            var icon = iconInfo[payout.ID];
            var payable = Payable(payout.ID);
            var pays = false;
            switch (payout.amount)
            {
                // A pair pays only where the symbol has a multiplier for two; a run of one matches
                // no case and leaves the line at 0.
                case 2 when icon.xTwo > 0 && payable:
                    line.winningValue = icon.xTwo * bet; pays = true; break;
                case 3 when payable:
                    line.winningValue = icon.xThree * bet; pays = true; break;
                case 4 when payable:
                    line.winningValue = icon.xFour * bet; pays = true; break;
                case 5:
                    ifFiveOfKind = true;
                    if (payable) { line.winningValue = icon.xFive * bet; pays = true; }
                    break;
            }
            if (pays)
            {
                line.winner = true;
                // Holds one row per paying symbol in counting order, so entry 0 belongs to reel 4
                // when counting from the right. StopReel has to use the same mapping to find the
                // reels again.
                line.winningIconIDs = new int[payout.amount];
                for (var m = 0; m < payout.amount; m++)
                    line.winningIconIDs[m] = (int)line.LineNumbers[fromLeft ? m : 4 - m];
            }
            if (userData is { doubleWinPayout: true }) line.winningValue *= 2;
        }
    }

    /// <summary>
    /// Called by MoveReels when a reel reaches its lowest point. Reels 0 to 3 only stop and sound;
    /// the whole settlement hangs on reel 4, which must therefore be the last to arrive.
    /// </summary>
    public virtual void StopReel(int key)
    {
        var reel = reelInfo[key];
        reel.spinning = false;
        if (audioInfo.Length > 1 && audioInfo[1].audioClip is { } stopClip)
            reel.reel?.GetComponent<AudioSource>()?.PlayOneShot(stopClip);
        if (key != 4) return;

        curSpinSpeed = 0;
        spinning = false;
        GetComponent<AudioSource>()?.Stop();
        var ud = userData!;

        float win = 0;
        foreach (var line in linesInfo.lineInfo)
            if (line.winningValue > 0) win += line.winningValue;
        var fromLeft = payoutOrder == PayoutOrder.fromLeft;
        foreach (var line in linesInfo.lineInfo)
        {
            if (!line.winner) continue;
            for (var m = 0; m < line.winningIconIDs.Length; m++)
            {
                var r = fromLeft ? m : 4 - m;
                var strip = reelInfo[r].slotOrder;
                // Rows count down from the end of the strip: with 20 slots, row 0 is slot 19 and
                // row 2 is slot 17.
                var index = strip.Length - 1 - line.winningIconIDs[m];
                if (index >= 0 && index < strip.Length) strip[index].canAnimate = true;
            }
        }

        if (win == 0 && ud.counterBonus >= ud.nextBonus) BonusSpinPanel?.SetActive(true);
        if (tempBonusState > 0) CallBonus();
        var bet = BetPerLine;
        // The big-win effects need more than 200 times the line bet: at a bet of 5, a win of 1000
        // does not start them and 1005 does.
        if (bet > 0 && win / bet > 200) displayWinningEffects = true;

        if (win > 0)
        {
            // Free-spin wins are only summed here; they reach the coins in one payment when the
            // series ends below.
            if (ud.scatterSpinning)
            {
                ud.totalFreeCoins += win;
                totalPayout = ud.totalFreeCoins;
            }
            else AddCoins(win, displayWinningEffects);
            ArmDoubleUp();
            displayWinningLine = true;
            StartLineCycle();
        }
        else ud.winDoubleBet = false;

        if (tempScatter > 0)
        {
            scatterTimer = 2;
            ud.scattersLeft += tempScatter;
            // Tested before scatterSpinning is set, so the switch happens once per series;
            // scatters won during free spins just add to scattersLeft.
            if (!ud.scatterSpinning) SetFreeSpinBack();
            ud.scatterSpinning = true;
            StartRoutine(ShowBigFreeSpin(tempScatter));
            tempScatter = 0;
            if (tempBonusState == 0 && specialAudio is not null && audioInfo.Length > 2)
            {
                if (specialAudio.IsPlaying) specialAudio.Stop();
                specialAudio.Volume = audioInfo[2].audioVolume;
                if (audioInfo[2].audioClip is { } clip) specialAudio.PlayOneShot(clip);
            }
        }

        // Checked after the scatter award, so a last free spin that wins new ones keeps the series
        // open.
        if (ud.scattersLeft == 0)
        {
            if (IsActive(BonusSpinPanel)) DarkenButtons();
            else LightenButtons();
            if (ud.scatterSpinning)
            {
                ReSetFreeSpinBack();
                totalPayout = 0;
            }
            ud.scatterSpinning = false;
            // A last free spin without a win has just cleared winDoubleBet, so the gamble is armed
            // again for the collected sum.
            if (win == 0 && ud.totalFreeCoins > 0) ArmDoubleUp();
            AddCoins(ud.totalFreeCoins, true);
            ud.totalFreeCoins = 0;
        }

        if (ifFiveOfKind) StartRoutine(ShowFiveOfKind());
        else if (displayWinningEffects) StartRoutine(ShowBigWin(win));
        UpdateText();
        SettleSpinInFlight();
    }

    /// <summary>The last win may be gambled: the double-up button starts blinking.</summary>
    private void ArmDoubleUp()
    {
        userData!.winDoubleBet = true;
        tempButtonUp = doubleUpOwnUp;
        tempButtonDown = doubleUpOwnDown;
        StartWinBetBlink();
    }
}
