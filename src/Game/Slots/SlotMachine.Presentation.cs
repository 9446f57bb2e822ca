/*
 * Shows a win through routines that wait between steps. StartLineCycle runs ChangeWinningLine,
 * which moves WinningLineCount from one winning line to the next and has AnimateLineIcons darken
 * the face and start an AnimateIcon routine for each reel in the run. The Spinning flag lets the
 * icon routines rush through their remaining frames once a new spin begins. BlinkWinBet runs
 * beside this and lives as long as User.WinDoubleBet is set. CaptureDoubleUpLooks has to run
 * before the first win, because the blink takes the button's unlit look from what it stored.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game;

// Win presentation: the line cycle, lit and animated winning symbols, the double-up blink and the banners.
public partial class SlotMachine
{
    private static readonly Color darkIcon = new(0.3f, 0.3f, 0.3f, 1f);
    private Sprite? doubleUpOwnUp;
    private Sprite? doubleUpOwnDown;
    private Routine? lineCycle;
    private Routine? winBetBlink;

    /// <summary>The double-up button's own looks, taken once so a blink never leaves a lit look behind.</summary>
    private void CaptureDoubleUpLooks()
    {
        if (Buttons.Length <= ButtonDoubleIndex) return;
        doubleUpOwnUp = Buttons[ButtonDoubleIndex].ButtonUp;
        doubleUpOwnDown = Buttons[ButtonDoubleIndex].ButtonDown;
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
        lineCycle = StartRoutine(ChangeWinningLine());
    }

    private void StartWinBetBlink()
    {
        // Two blinks at once would both flip winBetButtonLight and undo each other's look, so the
        // old one is stopped first.
        winBetBlink?.Stop();
        winBetBlink = StartRoutine(BlinkWinBet());
    }

    /// <summary>
    /// Plays a symbol's frames once and ends on the first frame. CanAnimate is cleared at the end,
    /// so the same slot does not play again until something sets it.
    /// </summary>
    public virtual IEnumerator CheckForAnimatedIcons(int r, int s)
    {
        var slot = Reels[r].SlotOrder[s];
        var icon = Icons[slot.ID];
        if (!slot.CanAnimate || icon.SpriteAnimation.Length == 0) yield break;
        var frames = icon.SpriteAnimation;
        for (var i = 0; i < frames.Length; i++)
        {
            if (slot.Sprite?.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = frames[i];
            // Despite its name the value is the wait for one frame in seconds: 0.1 shows ten
            // frames a second. While reels spin there is no wait.
            if (!Spinning) yield return new WaitSeconds(icon.AnimatedFramesPerSecond);
        }
        if (!Spinning && slot.Sprite?.GetComponent<SpriteRenderer>() is { } last) last.Sprite = frames[0];
        slot.CanAnimate = false;
    }

    /// <summary>
    /// StopReel passes the free spins just won, not the total left. The number is boxed at the
    /// call, so StopReel can zero TempScatter straight afterwards.
    /// </summary>
    private IEnumerator ShowBigFreeSpin(object scattersLeft)
    {
        BigFreeSpins?.SetActive(true);
        if (NumOfSpins is not null) NumOfSpins.Text = scattersLeft is int n ? Num.Text(n) : Num.Format("{0}", scattersLeft);
        yield return new WaitSeconds(2.1f);
        BigFreeSpins?.SetActive(false);
    }

    private IEnumerator ShowFiveOfKind()
    {
        FiveOfKind?.SetActive(true);
        yield return new WaitSeconds(2.1f);
        FiveOfKind?.SetActive(false);
    }

    private IEnumerator ShowBigWin(object payout)
    {
        BigWin?.SetActive(true);
        yield return new WaitSeconds(2.1f);
        BigWin?.SetActive(false);
    }

    private void SetDefaultButtonLeaderBoard()
    {
        if (Buttons.Length > ButtonDoubleIndex)
        {
            var b = Buttons[ButtonDoubleIndex];
            b.ButtonUp = tempButtonUp;
            b.ButtonDown = tempButtonDown;
            if (b.Sprite?.GetComponent<SpriteRenderer>() is { } sr && b.ButtonUp is not null) sr.Sprite = b.ButtonUp;
        }
        // This also ends BlinkWinBet: at its next wake, at most about 0.3 seconds later, it sees
        // the flag down and hides the button before touching the looks restored above.
        if (User is not null) User.WinDoubleBet = false;
    }

    private IEnumerator BlinkWinBet()
    {
        if (Buttons.Length <= ButtonDoubleIndex) yield break;
        var b = Buttons[ButtonDoubleIndex];
        b.Sprite?.SetActive(User is { WinDoubleBet: true });
        while (true)
        {
            if (User is not { WinDoubleBet: true })
            {
                b.Sprite?.SetActive(false);
                yield break;
            }
            var sr = b.Sprite?.GetComponent<SpriteRenderer>();
            if (winBetButtonLight)
            {
                if (sr is not null && WinBetButtonUpLight is not null) sr.Sprite = WinBetButtonUpLight;
                b.ButtonUp = WinBetButtonUpLight;
                winBetButtonLight = false;
            }
            else
            {
                if (sr is not null && tempButtonUp is not null) sr.Sprite = tempButtonUp;
                b.ButtonUp = tempButtonUp;
                winBetButtonLight = true;
            }
            yield return new WaitSeconds(0.3f);
        }
    }

    private IEnumerator ChangeWinningLine()
    {
        WinningLineCount = 0;
        var count = PayLines.Lines.Length;
        while (displayWinningLine && count > 0)
        {
            var visited = 0;
            // Looks for the next winner from the current line on, wrapping at the end. With three
            // lines and no winner, visited reaches 3 after each was tested once and the routine
            // ends instead of looping forever.
            while (!PayLines.Lines[WinningLineCount].Winner)
            {
                if (++visited >= count) yield break;
                IncWinningLineCount();
            }
            HideAllLines();
            effectsTimer = 0;
            AnimateLineIcons();
            yield return new WaitSeconds(1f);
            // Moved on only after the wait, because the AnimateIcon routines read WinningLineCount
            // when they start.
            IncWinningLineCount();
        }
    }

    private void IncWinningLineCount()
    {
        WinningLineCount++;
        if (WinningLineCount > PayLines.Lines.Length - 1) WinningLineCount = 0;
    }

    private void HideAllLines()
    {
        foreach (var l in PayLines.Lines) l.LineParent?.SetActive(false);
        foreach (var s in Square) s?.SetActive(false);
    }

    public virtual void AnimateLineIcons()
    {
        Log.Info(Num.Text(WinningLineCount));
        DarkIcons();
        var line = PayLines.Lines[WinningLineCount];
        // A line that won by bonus symbols alone has no entries here, so the face stays dark for
        // its second.
        for (var i = 0; i < line.WinningIconIDs.Length; i++)
        {
            var r = PayoutOrder == PayoutOrder.FromLeft ? i : 4 - i;
            // SlotIndices holds 3 * reel + row, with row 0 at the top, while strips run from
            // bottom to top. On reel 2 the index 7 gives row 1, which in a strip of 30 slots is
            // slot 28, the middle of the face.
            var row = line.SlotIndices[r] - 3 * r;
            var s = Reels[r].SlotOrder.Length - 1 - row;
            StartRoutine(AnimateIcon(r, s));
        }
    }

    public virtual void DarkIcons() => TintFace(darkIcon);
    private void LightIcons() => TintFace(Color.White);

    private void TintFace(Color colour)
    {
        foreach (var reel in Reels)
        {
            var strip = reel.SlotOrder;
            for (var k = 1; k <= 3 && k <= strip.Length; k++)
                if (strip[^k].Sprite?.GetComponent<SpriteRenderer>() is { } sr) sr.Color = colour;
        }
    }

    private IEnumerator AnimateIcon(int r, int s)
    {
        var id = WinningLineCount;
        var slot = Reels[r].SlotOrder[s];
        // StopReel sets the flag on winning slots before the cycle starts. It is left set here, so
        // the icon plays again each time the cycle returns to its line.
        if (!slot.CanAnimate) yield break;
        var line = PayLines.Lines[id];
        if (r < Square.Length && Square[r] is { } sq)
        {
            var p = LinePositions[line.SlotIndices[r]];
            sq.Position(new System.Numerics.Vector2(p.X, p.Y));
            sq.SetColor(line.ThisColor);
            sq.SetActive(true);
        }
        CutLine(r);
        var sr = slot.Sprite?.GetComponent<SpriteRenderer>();
        if (sr is not null) sr.Color = Color.White;
        var icon = Icons[slot.ID];
        var frames = icon.SpriteAnimation;
        for (var i = 0; i < frames.Length; i++)
        {
            // The renderer was fetched before the waits and may by now belong to a new strip.
            // Rebuilding a kept strip sets the old record's Sprite to null, so this test keeps a
            // late routine from painting over the new symbol.
            if (frames[i] is not null && slot.Sprite is { IsDestroyed: false } && sr is not null) sr.Sprite = frames[i];
            if (!Spinning)
            {
                yield return new WaitSeconds(icon.AnimatedFramesPerSecond);
                if (!Spinning && i == frames.Length - 1 && sr is not null && slot.Sprite is { IsDestroyed: false })
                    sr.Sprite = icon.Sprite;
            }
        }
    }
}
