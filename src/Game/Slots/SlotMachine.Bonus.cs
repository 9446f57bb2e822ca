/*
 * Runs the five-step bonus rotation and plays the first of its games, the chest pick, as timed
 * coroutines. An accepted offer or a collected free bonus sets TempBonusState to 3 and goes
 * through CallBonus, which advances the rotation, records the bonus as owed and starts the game.
 * For the chest pick, BonusFade hides the reels and lays out the prizes, ClickBonus takes one
 * chest per hit, and the click that uses the last pick leads through CheckPicks to EndBonusGame,
 * which pays and restores the slot scene. Picks and BonusWinnings carry the progress between these
 * steps, and User.InBonusGame blocks a second bonus meanwhile.
 */
using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// The bonus rotation and the chest pick played inside the slot scene.
public partial class SlotMachine
{
    /// <summary>
    /// Number of the newest blink loop. If a second call raises it from 1 to 2, the loop holding 1
    /// ends at its next wake.
    /// </summary>
    private int collectBlinkGeneration;

    /// <summary>
    /// Steps BonusGame through 1 to 5 and wraps: 4 gives 5, while 5 becomes 6 and then 1. A value
    /// of 0 gives 1.
    /// </summary>
    private void SetNextBonus()
    {
        if (User is null) return;
        User.BonusGame++;
        if (User.BonusGame > 5) User.BonusGame = 1;
    }

    public virtual void CallBonus()
    {
        // Never over turning reels or a running bonus: the rotation and the pending picks stay as they are.
        if (User is null || Spinning || User.InBonusGame) return;
        // Must come before the record and the switch, which both read the advanced number.
        SetNextBonus();
        // The chosen bonus is owed from here until it pays, and the rotation has moved on.
        InFlight.RecordBonus(Settings, User.BonusGame, TempBonusState);
        Settings.SetInt("BonusGame", User.BonusGame);
        switch (User.BonusGame)
        {
            case 1:
                // Copied before the routine starts, because BonusFade sets TempBonusState back to
                // 0 once its intro has played.
                Picks = TempBonusState;
                StartRoutine(BonusFade());
                break;
            case 2: StartRoutine(Wheel()); break;
            case 3: StartRoutine(Memory()); break;
            case 4: StartRoutine(Dice()); break;
            case 5: StartRoutine(HorseRace()); break;
        }
    }

    public virtual void BonusSpinWin()
    {
        // Refused over turning reels, a running bonus or free spins: the panel stays up and nothing
        // moves, so no bonus is skipped; free spins go on by themselves and the offer waits for them.
        if (User is null || Spinning || User.InBonusGame || User.ScatterSpinning) return;
        // Set before CallBonus, which records this number and, for the chest pick, uses it as the
        // count of picks.
        TempBonusState = 3;
        CallBonus();
        BonusSpinPanel?.SetActive(false);
        User.CounterBonus = 0;
        LightenButtons();
    }

    public virtual void CollectBonus()
    {
        // CallBonus returns silently when it refuses, so its conditions are tested here first;
        // otherwise the free bonus would be used up with no game started.
        if (User is null || Spinning || User.InBonusGame || User.ScatterSpinning) return;
        User.SetLastFreeBonus();
        TempBonusState = 3;
        // Also stops the blinking button, since the loop in ShowCollectBonus runs only while this
        // is true.
        User.FreeBonusActive = false;
        // Stored with the new time, or a start after a kill would offer the collected bonus again.
        User.SetBoolPrefs("FreeBonusActive", false);
        CallBonus();
        if (Buttons.Length > ButtonCollectIndex) Buttons[ButtonCollectIndex].Sprite?.SetActive(false);
    }

    public virtual IEnumerator ShowCollectBonus()
    {
        // One blink at a time, whoever asks: an older blink sees a newer generation and ends.
        var generation = ++collectBlinkGeneration;
        if (Buttons.Length <= ButtonCollectIndex || User is null) yield break;
        var b = Buttons[ButtonCollectIndex];
        b.Sprite?.SetActive(true);
        var sr = b.Sprite?.GetComponent<SpriteRenderer>();
        while (User.FreeBonusActive && generation == collectBlinkGeneration)
        {
            if (collectBonusButtonLight)
            {
                if (sr is not null && CollectBonusButtonUpLight is not null) sr.Sprite = CollectBonusButtonUpLight;
                collectBonusButtonLight = false;
            }
            else
            {
                if (sr is not null && b.ButtonUp is not null) sr.Sprite = b.ButtonUp;
                collectBonusButtonLight = true;
            }
            // Each picture stays for 0.3 seconds, so a full blink takes 0.6.
            yield return new WaitSeconds(0.3f);
        }
    }

    /// <summary>
    /// Shuffles in place by swapping from the last entry down. The caller's array itself is
    /// reordered, and one with fewer than two entries is left as it is.
    /// </summary>
    public virtual void RandomArrangement(float[] values)
    {
        for (var n = values.Length - 1; n >= 1; n--)
        {
            var j = Random.Range(0, n);
            (values[n], values[j]) = (values[j], values[n]);
        }
    }

    private IEnumerator BonusFade()
    {
        if (User is null) yield break;
        User.InBonusGame = true;
        if (ScatterObject is { ActiveSelf: true }) ScatterObject.SetActive(false);
        if (BonusPick.BonusAmountText is not null) BonusPick.BonusAmountText.Text = Num.Text(TempBonusState);
        BonusPick.BonusInfoParent?.SetActive(true);
        // Must be done before the chests are filled below, as chest i takes amount i.
        RandomArrangement(BonusPick.WinningAmounts);
        if (GetComponent<AudioSource>() is { IsPlaying: true } own) own.Stop();
        PlaySpecial(3);
        PlayClip(BonusPick.BonusText, "ShowBonusWord");
        yield return new WaitSeconds(3.1f);

        TempBonusState = 0;
        DisplayWinningEffects = false;
        displayWinningLine = false;
        EndLineCycle();
        if (coinShowerEmission is not null) coinShowerEmission.Enabled = false;
        foreach (var l in PayLines.Lines) l.LineParent?.SetActive(false);
        FadeValue = 0;
        User.FluxCoins = User.Coins;
        foreach (var reel in Reels) reel.Reel?.SetActive(false);
        PlaySpecial(4);
        PlayClip(BonusPick.BonusBackground, "BonusStart");
        if (AudioInfo.Length > 5 && BonusPick.BonusBackground?.GetComponent<AudioSource>() is { } music)
        {
            music.Clip = AudioInfo[5].AudioClip;
            music.Loop = true;
            music.Play();
        }
        // Prizes are fixed at layout time as amount times bet per line: an amount of 20 at a bet
        // of 5 puts 100 in the chest. Chests beyond the list of amounts hold 0.
        var bet = BetPerLine;
        for (var i = 0; i < BonusPick.Items.Length; i++)
        {
            if (BonusPick.Items[i].Object is not { } chest) continue;
            SetChestLive(chest, true);
            if (chest.GetComponent<BonusObjectValue>() is { } value)
                value.Value = i < BonusPick.WinningAmounts.Length ? BonusPick.WinningAmounts[i] * bet : 0;
        }
        yield return new WaitSeconds(0.5f);
        if (slotCamera?.GetComponent<Camera>() is { } cam) cam.Enabled = false;
    }

    /// <summary>
    /// Switches picture and collider together, so a hidden chest can't be hit by the ray in
    /// ClickBonus.
    /// </summary>
    private static void SetChestLive(GameObject chest, bool live)
    {
        if (chest.GetComponent<SpriteRenderer>() is { } sr) sr.Enabled = live;
        if (chest.GetComponent<BoxCollider>() is { } col) col.Enabled = live;
    }

    private void ClickBonus(Vector3 point)
    {
        if (BonusPick.BonusCamera is not { } cam) return;
        var ray = cam.ScreenPointToRay(new Vector2(point.X, point.Y));
        // Only what the bonus camera shows: a panel of the machine left up (the bonus offer that came
        // with this pick, the quit panel) is out of sight and must not keep the chests shut.
        if (!Physics.Raycast(World, ray, out var hit, 100f, cam.CullingMask) || !hit.Collider.GameObject.CompareTag("Item")) return;
        var chest = hit.Collider.GameObject;
        if (AudioInfo.Length > 6 && AudioInfo[6].AudioClip is { } pick && cam.GetComponent<AudioSource>() is { } src)
        {
            src.Volume = AudioInfo[6].AudioVolume;
            src.PlayOneShot(pick);
        }
        if (chest.GetComponent<BonusObjectValue>() is { } value)
        {
            BonusWinnings += value.Value;
            value.DisplayValue = true;
        }
        if (chest.GetComponent<SpriteRenderer>() is { } sr)
        {
            // Kept before the swap so that CloseChest can put the closed picture back.
            ClosedChest = sr.Sprite;
            if (OpenChest is not null) sr.Sprite = OpenChest;
        }
        // Without its collider an opened chest can't be hit again, so its value counts once.
        if (chest.GetComponent<BoxCollider>() is { } col) col.Enabled = false;
        Picks--;
        // Stored after both the total and the count have changed, so the record holds a matching
        // pair.
        InFlight.RecordChestPick(Settings, Picks, BonusWinnings);
        if (BonusPick.BonusAmountText is not null) BonusPick.BonusAmountText.Text = Num.Text(Picks);
        StartRoutine(CheckPicks());
    }

    private IEnumerator CheckPicks()
    {
        // Started after each click, but only the one that finds no picks left goes on; with 3
        // picks, the first two end here.
        if (Picks != 0) yield break;
        yield return new WaitSeconds(1f);
        StartRoutine(EndBonusGame());
    }

    private IEnumerator EndBonusGame()
    {
        Picks = 0;
        BonusPick.BonusInfoParent?.SetActive(false);
        foreach (var item in BonusPick.Items)
        {
            if (item.Object is not { } chest) continue;
            SetChestLive(chest, false);
            // Set on the unpicked chests too, then cleared for all after the two-second wait.
            if (chest.GetComponent<BonusObjectValue>() is { } v) v.DisplayValue = true;
        }
        yield return new WaitSeconds(2f);

        foreach (var item in BonusPick.Items)
        {
            item.ValueOpacity = 0;
            if (item.Object?.GetComponent<BonusObjectValue>() is { } v) v.DisplayValue = false;
        }
        PlayClip(BonusPick.BonusBackground, "BonusEnd");
        if (AudioInfo.Length > 7 && AudioInfo[7].AudioClip is { } end && SpecialAudio is not null)
        {
            SpecialAudio.Volume = AudioInfo[7].AudioVolume;
            SpecialAudio.PlayOneShot(end);
        }
        yield return new WaitSeconds(0.3f);

        if (User is null) yield break;
        User.InBonusGame = false;
        HideSquares();
        LightIcons();
        User.WinDoubleBet = false;
        if (slotCamera?.GetComponent<Camera>() is { } cam) cam.Enabled = true;
        FadeValue = 1;
        // Paid before the record is cleared and the total zeroed: the record stands until the
        // coins are added, and the next pick starts from 0.
        AddCoins(BonusWinnings, true);
        InFlight.ClearBonus(Settings);
        DisplayWinningEffects = true;
        BonusWinnings = 0;
        UpdateText();
        if (BonusPick.BonusBackground?.GetComponent<AudioSource>() is { IsPlaying: true } music) music.Stop();
        foreach (var reel in Reels) reel.Reel?.SetActive(true);
        CloseChest();
        User.InterstitialBonusCounter++;
        // A counter at 0 has just become 1, so it passes at once and is reset.
        if (User.InterstitialBonusCounter > 0)
        {
            User.InterstitialBonusCounter = 0;
            InterstitialAds();
        }
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>
    /// Puts the one remembered picture on every chest; if none was opened yet, ClosedChest may be
    /// null and the pictures stay.
    /// </summary>
    private void CloseChest()
    {
        foreach (var item in BonusPick.Items)
            if (item.Object?.GetComponent<SpriteRenderer>() is { } sr && ClosedChest is not null) sr.Sprite = ClosedChest;
    }
}
