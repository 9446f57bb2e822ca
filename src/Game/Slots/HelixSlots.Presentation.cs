/*
 * Shows wins after a spin: it cycles through the winning lines, animates their symbols, blinks the
 * double-up button and shows timed banners. StartLineCycle runs ChangeWiningLine, which picks the
 * next winner and calls AnimateLineIcons; that darkens the symbols and starts one AnimateIcon for
 * each winning symbol. The routines share winningLineCount as the current line and check
 * displayWinningLine, spinning and userData.winDoubleBet to know when to stop. The cycle and the
 * blink keep their handles so that a restart replaces the old run.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game;

// Win presentation: the line cycle, lit and animated winning symbols, the double-up blink and the banners.
public partial class HelixSlots
{
    private static readonly Color DarkIcon = new(0.3f, 0.3f, 0.3f, 1f);
    private Sprite? doubleUpOwnUp;
    private Sprite? doubleUpOwnDown;
    /// <summary>
    /// Kept so that EndLineCycle can stop the cycle in the middle of its one-second wait.
    /// </summary>
    private Routine? lineCycle;
    private Routine? winBetBlink;

    /// <summary>The double-up button's own looks, taken once so a blink never leaves a lit look behind.</summary>
    private void CaptureDoubleUpLooks()
    {
        // Has to run before BlinkWinBet, which overwrites buttonUp with the lit sprite.
        if (buttonInfo.Length <= ButtonDoubleIndex) return;
        doubleUpOwnUp = buttonInfo[ButtonDoubleIndex].buttonUp;
        doubleUpOwnDown = buttonInfo[ButtonDoubleIndex].buttonDown;
    }

    /// <summary>Ends the running line cycle at once (a new spin or line change).</summary>
    private void EndLineCycle()
    {
        lineCycle?.Stop();
        lineCycle = null;
    }

    private void StartLineCycle()
    {
        EndLineCycle();
        lineCycle = StartRoutine(ChangeWiningLine());
    }

    private void StartWinBetBlink()
    {
        // Two loops at once would both flip winBetButtonLight and spoil the rhythm.
        winBetBlink?.Stop();
        winBetBlink = StartRoutine(BlinkWinBet());
    }

    /// <summary>
    /// Plays the symbol's frames once for reel r and strip position s, then clears canAnimate so it
    /// does not repeat. If the reels start turning, the remaining frames pass without waiting and
    /// the first frame is not put back.
    /// </summary>
    public virtual IEnumerator CheckForAnimatedIcons(int r, int s)
    {
        var slot = reelInfo[r].slotOrder[s];
        var icon = iconInfo[slot.ID];
        if (!slot.canAnimate || icon.spriteAnimation.Length == 0) yield break;
        var frames = icon.spriteAnimation;
        for (var i = 0; i < frames.Length; i++)
        {
            if (slot.sprite?.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = frames[i];
            // The value is used as seconds per frame: 0.1 shows ten frames a second.
            if (!spinning) yield return new WaitSeconds(icon.animatedFramesPerSecond);
        }
        if (!spinning && slot.sprite?.GetComponent<SpriteRenderer>() is { } last) last.Sprite = frames[0];
        slot.canAnimate = false;
    }

    public virtual IEnumerator ShowBigFreeSpin(object scattersLeft)
    {
        bigFreeSpins?.SetActive(true);
        // Whole numbers go through the same formatting as the other counters; other values are
        // formatted as they come.
        if (numOfSpins is not null) numOfSpins.Text = scattersLeft is int n ? Num.Text(n) : Num.Format("{0}", scattersLeft);
        yield return new WaitSeconds(2.1f);
        bigFreeSpins?.SetActive(false);
    }

    public virtual IEnumerator ShowFiveOfKind()
    {
        fiveOfKind?.SetActive(true);
        yield return new WaitSeconds(2.1f);
        fiveOfKind?.SetActive(false);
    }

    public virtual IEnumerator ShowBigWin(object payout)
    {
        bigWin?.SetActive(true);
        yield return new WaitSeconds(2.1f);
        bigWin?.SetActive(false);
    }

    /// <summary>
    /// Restores the button's unlit looks and clears winDoubleBet, which also ends a running blink
    /// at its next check.
    /// </summary>
    public virtual void setDefaultButtonLeaderBoard()
    {
        if (buttonInfo.Length > ButtonDoubleIndex)
        {
            var b = buttonInfo[ButtonDoubleIndex];
            b.buttonUp = tempButtonUp;
            b.buttonDown = tempButtonDown;
            if (b.sprite?.GetComponent<SpriteRenderer>() is { } sr && b.buttonUp is not null) sr.Sprite = b.buttonUp;
        }
        if (userData is not null) userData.winDoubleBet = false;
    }

    /// <summary>
    /// Shows the double-up button and swaps its look every 0.3 seconds while winDoubleBet holds,
    /// then hides it.
    /// </summary>
    public virtual IEnumerator BlinkWinBet()
    {
        if (buttonInfo.Length <= ButtonDoubleIndex) yield break;
        var b = buttonInfo[ButtonDoubleIndex];
        b.sprite?.SetActive(userData is { winDoubleBet: true });
        while (true)
        {
            if (userData is not { winDoubleBet: true })
            {
                b.sprite?.SetActive(false);
                yield break;
            }
            var sr = b.sprite?.GetComponent<SpriteRenderer>();
            if (winBetButtonLight)
            {
                if (sr is not null && winBetButtonUpLight is not null) sr.Sprite = winBetButtonUpLight;
                // Changed along with the sprite, so that ButtonsUp puts back the look the blink is
                // currently showing.
                b.buttonUp = winBetButtonUpLight;
                winBetButtonLight = false;
            }
            else
            {
                if (sr is not null && tempButtonUp is not null) sr.Sprite = tempButtonUp;
                b.buttonUp = tempButtonUp;
                winBetButtonLight = true;
            }
            yield return new WaitSeconds(0.3f);
        }
    }

    /// <summary>
    /// Shows each winning line for one second, round and round. With nine lines and winners at
    /// indexes 2 and 5, it skips 0 and 1, shows 2, passes 3 and 4, shows 5 and wraps back to 2.
    /// </summary>
    public virtual IEnumerator ChangeWiningLine()
    {
        winningLineCount = 0;
        var count = linesInfo.lineInfo.Length;
        while (displayWinningLine && count > 0)
        {
            var visited = 0;
            while (!linesInfo.lineInfo[winningLineCount].winner)
            {
                // Ends the routine once every line has been checked without finding a winner;
                // otherwise this loop would spin forever without a wait.
                if (++visited >= count) yield break;
                IncWinningLineCount();
            }
            HideAllLines();
            effectsTimer = 0;
            AnimateLineIcons();
            yield return new WaitSeconds(1f);
            IncWinningLineCount();
        }
    }

    public virtual void IncWinningLineCount()
    {
        winningLineCount++;
        if (winningLineCount > linesInfo.lineInfo.Length - 1) winningLineCount = 0;
    }

    public virtual void HideAllLines()
    {
        foreach (var l in linesInfo.lineInfo) l.lineParent?.SetActive(false);
        foreach (var s in square) s?.setActive(false);
    }

    public virtual void AnimateLineIcons()
    {
        Log.Info(Num.Text(winningLineCount));
        // Darkens everything first, so that AnimateIcon can then light only the symbols on this
        // line.
        DarkIcons();
        var line = linesInfo.lineInfo[winningLineCount];
        for (var i = 0; i < line.winningIconIDs.Length; i++)
        {
            // Payouts from the left use reels 0, 1, 2 and so on; the other order starts at reel 4
            // and counts down, which assumes five reels.
            var r = payoutOrder == PayoutOrder.fromLeft ? i : 4 - i;
            // Cells are numbered three to a reel, so cell 7 on reel 2 is row 1. Rows count back
            // from the strip's end: with 20 symbols, row 1 is index 18.
            var row = line.lineNumbers[r] - 3 * r;
            var s = reelInfo[r].slotOrder.Length - 1 - row;
            StartRoutine(AnimateIcon(r, s));
        }
    }

    public virtual void DarkIcons() => TintFace(DarkIcon);
    public virtual void LightIcons() => TintFace(Color.White);

    private void TintFace(Color colour)
    {
        foreach (var reel in reelInfo)
        {
            var strip = reel.slotOrder;
            // The last three entries are the ones rows 0 to 2 point at in AnimateLineIcons;
            // shorter strips are coloured as far as they go.
            for (var k = 1; k <= 3 && k <= strip.Length; k++)
                if (strip[^k].sprite?.GetComponent<SpriteRenderer>() is { } sr) sr.Color = colour;
        }
    }

    /// <summary>
    /// Frames and lights one symbol of the current line, then plays its animation. The line is read
    /// and used before the first wait, so the cycle may move winningLineCount on meanwhile. A
    /// symbol without frames is only lit.
    /// </summary>
    public virtual IEnumerator AnimateIcon(int r, int s)
    {
        var id = winningLineCount;
        var slot = reelInfo[r].slotOrder[s];
        if (!slot.canAnimate) yield break;
        var line = linesInfo.lineInfo[id];
        if (r < square.Length && square[r] is { } sq)
        {
            var p = linePositions[line.lineNumbers[r]];
            sq.position(new System.Numerics.Vector2(p.X, p.Y));
            sq.setColor(line.thisColor);
            sq.setActive(true);
        }
        CutLine(r);
        var sr = slot.sprite?.GetComponent<SpriteRenderer>();
        if (sr is not null) sr.Color = Color.White;
        var icon = iconInfo[slot.ID];
        var frames = icon.spriteAnimation;
        for (var i = 0; i < frames.Length; i++)
        {
            // Checked at each frame because the symbol's object may be destroyed during a wait.
            if (frames[i] is not null && slot.sprite is { IsDestroyed: false } && sr is not null) sr.Sprite = frames[i];
            if (!spinning)
            {
                yield return new WaitSeconds(icon.animatedFramesPerSecond);
                // Checked again after the wait: the plain sprite returns only if the reels are
                // still at rest.
                if (!spinning && i == frames.Length - 1 && sr is not null && slot.sprite is { IsDestroyed: false })
                    sr.Sprite = icon.sprite;
            }
        }
    }
}
