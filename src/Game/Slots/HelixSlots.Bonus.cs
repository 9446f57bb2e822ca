/*
 * Hands out five bonuses in turn: the first is a chest pick run here, the other four are started
 * as launch routines. BonusSpinWin and CollectBonus put three picks in tempBonusState and go
 * through CallBonus, which records the debt before it starts anything. BonusFade then prices and
 * shows the chests, ClickBonus adds up the opened values, and CheckPicks passes to EndBonusGame
 * when no picks are left. The steps share picks, bonusWinnings and userData.inBonusGame; the flag
 * is raised by BonusFade and dropped by EndBonusGame just before it pays.
 */
using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// The bonus rotation and the chest pick played inside the slot scene.
public partial class HelixSlots
{
    /// <summary>
    /// Raised by every ShowCollectBonus call, even one that ends at its guard, so two loops do not
    /// toggle collectBonusButtonLight against each other.
    /// </summary>
    private int collectBlinkGeneration;

    /// <summary>
    /// Steps bonusGame through 1 to 5 and wraps: 4 becomes 5, while 5 becomes 6 and then 1.
    /// </summary>
    public virtual void SetNextBonus()
    {
        if (userData is null) return;
        userData.bonusGame++;
        if (userData.bonusGame > 5) userData.bonusGame = 1;
    }

    public virtual void CallBonus()
    {
        // Never over turning reels or a running bonus: the rotation and the pending picks stay as they are.
        if (userData is null || spinning || userData.inBonusGame) return;
        // Must run first, because the record, the saved setting and the switch all use the number
        // after the step. A stored 2 therefore plays bonus 3.
        SetNextBonus();
        // The chosen bonus is owed from here until it pays, and the rotation has moved on.
        InFlight.RecordBonus(Settings, userData.bonusGame, tempBonusState);
        Settings.SetInt("BonusGame", userData.bonusGame);
        switch (userData.bonusGame)
        {
            case 1:
                // Copied now because BonusFade sets tempBonusState back to zero after its first
                // wait, while picks has to last until the final chest.
                picks = tempBonusState;
                StartRoutine(BonusFade());
                break;
            case 2: StartRoutine(Wheel()); break;
            case 3: StartRoutine(Memory()); break;
            case 4: StartRoutine(Dice()); break;
            case 5: StartRoutine(HorceRace()); break;
        }
    }

    public virtual void BonusSpinWin()
    {
        // Refused over turning reels, a running bonus or free spins: the panel stays up and nothing
        // moves, so no bonus is skipped; free spins go on by themselves and the offer waits for them.
        if (userData is null || spinning || userData.inBonusGame || userData.scatterSpinning) return;
        // Set before CallBonus, which writes it to the in-flight record and copies it into picks.
        tempBonusState = 3;
        CallBonus();
        BonusSpinPanel?.SetActive(false);
        userData.counterBonus = 0;
        LightenButtons();
    }

    /// <summary>
    /// Repeats CallBonus's conditions before touching anything, since a refusal inside CallBonus
    /// would come after the free bonus had been used up. Clearing freeBonusActive also makes the
    /// ShowCollectBonus loop end at its next check.
    /// </summary>
    public virtual void CollectBonus()
    {
        if (userData is null || spinning || userData.inBonusGame || userData.scatterSpinning) return;
        userData.setLastFreeBonus();
        tempBonusState = 3;
        userData.freeBonusActive = false;
        CallBonus();
        if (buttonInfo.Length > ButtonCollectIndex) buttonInfo[ButtonCollectIndex].sprite?.SetActive(false);
    }

    /// <summary>
    /// Shows the collect button and swaps its sprite every 0.3 seconds, so a full lit and unlit
    /// cycle takes 0.6. The loop ends when freeBonusActive drops but does not hide the button;
    /// CollectBonus does that.
    /// </summary>
    public virtual IEnumerator ShowCollectBonus()
    {
        // One blink at a time, whoever asks: an older blink sees a newer generation and ends.
        var generation = ++collectBlinkGeneration;
        if (buttonInfo.Length <= ButtonCollectIndex || userData is null) yield break;
        var b = buttonInfo[ButtonCollectIndex];
        b.sprite?.SetActive(true);
        var sr = b.sprite?.GetComponent<SpriteRenderer>();
        while (userData.freeBonusActive && generation == collectBlinkGeneration)
        {
            if (collectBonusButtonLight)
            {
                if (sr is not null && collectBonusButtonUpLight is not null) sr.Sprite = collectBonusButtonUpLight;
                collectBonusButtonLight = false;
            }
            else
            {
                if (sr is not null && b.buttonUp is not null) sr.Sprite = b.buttonUp;
                collectBonusButtonLight = true;
            }
            yield return new WaitSeconds(0.3f);
        }
    }

    /// <summary>
    /// Shuffles in place, walking down from the last slot and swapping each entry with one at a
    /// randomly drawn index. The caller's own array is changed, so bonusInfo.winningAmounts stays
    /// reordered afterwards. Zero or one entries need no step.
    /// </summary>
    public virtual void RandomArrangement(float[] values)
    {
        for (var n = values.Length - 1; n >= 1; n--)
        {
            var j = Random.Range(0, n);
            (values[n], values[j]) = (values[j], values[n]);
        }
    }

    public virtual IEnumerator BonusFade()
    {
        if (userData is null) yield break;
        // Raised before the first wait, so that spins, bets and further bonuses are refused while
        // the announcement plays.
        userData.inBonusGame = true;
        if (scatterObject is { ActiveSelf: true }) scatterObject.SetActive(false);
        // Shows the pick count while tempBonusState still holds it; it is cleared after the wait.
        if (bonusInfo.bonusAmountText is not null) bonusInfo.bonusAmountText.Text = Num.Text(tempBonusState);
        bonusInfo.bonusInfoParent?.SetActive(true);
        RandomArrangement(bonusInfo.winningAmounts);
        if (GetComponent<AudioSource>() is { IsPlaying: true } own) own.Stop();
        PlaySpecial(3);
        PlayClip(bonusInfo.bonusText, "ShowBonusWord");
        yield return new WaitSeconds(3.1f);

        tempBonusState = 0;
        displayWinningEffects = false;
        displayWinningLine = false;
        EndLineCycle();
        if (coinShowerEmission is not null) coinShowerEmission.enabled = false;
        foreach (var l in linesInfo.lineInfo) l.lineParent?.SetActive(false);
        fadeValue = 0;
        userData.fluxCoins = userData.coins;
        foreach (var reel in reelInfo) reel.reel?.SetActive(false);
        PlaySpecial(4);
        PlayClip(bonusInfo.bonusBackground, "BonusStart");
        if (audioInfo.Length > 5 && bonusInfo.bonusBackground?.GetComponent<AudioSource>() is { } music)
        {
            music.Clip = audioInfo[5].audioClip;
            music.Loop = true;
            music.Play();
        }
        var bet = BetPerLine;
        for (var i = 0; i < bonusInfo.bonusItemInfo.Length; i++)
        {
            if (bonusInfo.bonusItemInfo[i].@object is not { } chest) continue;
            SetChestLive(chest, true);
            // The shuffled amounts are multiplied by the line bet: an amount of 50 at a bet of 2
            // makes a chest worth 100. Chests beyond the end of the amounts are worth 0.
            if (chest.GetComponent<BonusObjectValue>() is { } value)
                value.Value = i < bonusInfo.winningAmounts.Length ? bonusInfo.winningAmounts[i] * bet : 0;
        }
        yield return new WaitSeconds(0.5f);
        // Turned off last, once the chests are ready. OnGui also reads this kind of switch on its
        // own camera to leave out the line number boxes.
        if (slotCamera?.GetComponent<Camera>() is { } cam) cam.Enabled = false;
    }

    /// <summary>
    /// Switches drawing and clicking together but leaves the object's active state alone, so OnGui
    /// can still draw the value of a chest that is no longer shown.
    /// </summary>
    private static void SetChestLive(GameObject chest, bool live)
    {
        if (chest.GetComponent<SpriteRenderer>() is { } sr) sr.Enabled = live;
        if (chest.GetComponent<BoxCollider>() is { } col) col.Enabled = live;
    }

    /// <summary>
    /// Casts a ray from the bonus camera and ignores whatever is not tagged Item. A hit adds the
    /// chest's value to bonusWinnings, uses one pick and records both. Starting from 3, the counts
    /// recorded are 2, 1 and 0, and the last lets CheckPicks end the round.
    /// </summary>
    public virtual void ClickBonus(Vector3 point)
    {
        if (bonusInfo.bonusCamera is not { } cam) return;
        var ray = cam.ScreenPointToRay(new Vector2(point.X, point.Y));
        if (!Physics.Raycast(World, ray, out var hit, 100f) || !hit.Collider.GameObject.CompareTag("Item")) return;
        var chest = hit.Collider.GameObject;
        if (audioInfo.Length > 6 && audioInfo[6].audioClip is { } pick && cam.GetComponent<AudioSource>() is { } src)
        {
            src.Volume = audioInfo[6].audioVolume;
            src.PlayOneShot(pick);
        }
        if (chest.GetComponent<BonusObjectValue>() is { } value)
        {
            bonusWinnings += value.Value;
            value.displayValue = true;
        }
        if (chest.GetComponent<SpriteRenderer>() is { } sr)
        {
            // Remembers the closed look before it is replaced; CloseChest later puts this one
            // sprite on all chests.
            closedChest = sr.Sprite;
            if (openChest is not null) sr.Sprite = openChest;
        }
        // Without its collider the opened chest is out of reach of later clicks and cannot be
        // counted twice.
        if (chest.GetComponent<BoxCollider>() is { } col) col.Enabled = false;
        picks--;
        InFlight.RecordChestPick(Settings, picks, bonusWinnings);
        if (bonusInfo.bonusAmountText is not null) bonusInfo.bonusAmountText.Text = Num.Text(picks);
        StartRoutine(CheckPicks());
    }

    /// <summary>
    /// Started after each pick, but goes on only at exactly zero. The one second leaves the last
    /// opened chest in view.
    /// </summary>
    public virtual IEnumerator CheckPicks()
    {
        if (picks != 0) yield break;
        yield return new WaitSeconds(1f);
        StartRoutine(EndBonusGame());
    }

    public virtual IEnumerator EndBonusGame()
    {
        picks = 0;
        bonusInfo.bonusInfoParent?.SetActive(false);
        foreach (var item in bonusInfo.bonusItemInfo)
        {
            if (item.@object is not { } chest) continue;
            SetChestLive(chest, false);
            // Reveals the values of unopened chests too, for the two seconds that follow.
            if (chest.GetComponent<BonusObjectValue>() is { } v) v.displayValue = true;
        }
        yield return new WaitSeconds(2f);

        foreach (var item in bonusInfo.bonusItemInfo)
        {
            // Back to zero so that the values fade in from nothing in the next round.
            item.valueOpacity = 0;
            if (item.@object?.GetComponent<BonusObjectValue>() is { } v) v.displayValue = false;
        }
        PlayClip(bonusInfo.bonusBackground, "BonusEnd");
        if (audioInfo.Length > 7 && audioInfo[7].audioClip is { } end && specialAudio is not null)
        {
            specialAudio.Volume = audioInfo[7].audioVolume;
            specialAudio.PlayOneShot(end);
        }
        yield return new WaitSeconds(0.3f);

        if (userData is null) yield break;
        userData.inBonusGame = false;
        HideSquares();
        LightIcons();
        userData.winDoubleBet = false;
        if (slotCamera?.GetComponent<Camera>() is { } cam) cam.Enabled = true;
        fadeValue = 1;
        // Pays before the in-flight record is cleared and before bonusWinnings is zeroed, so the
        // win is either credited or still on record. AddCoins also adds it to totalPayout, which
        // UpdateText then shows.
        AddCoins(bonusWinnings, true);
        InFlight.ClearBonus(Settings);
        displayWinningEffects = true;
        bonusWinnings = 0;
        UpdateText();
        if (bonusInfo.bonusBackground?.GetComponent<AudioSource>() is { IsPlaying: true } music) music.Stop();
        foreach (var reel in reelInfo) reel.reel?.SetActive(true);
        CloseChest();
        userData.interstitialBonusCounter++;
        // From a counter of 0 the increment gives 1, so the test passes, the counter returns to 0
        // and an advert is requested in this same round.
        if (userData.interstitialBonusCounter > 0)
        {
            userData.interstitialBonusCounter = 0;
            InterstitialAds();
        }
        yield return new WaitSeconds(0.3f);
    }

    public virtual void CloseChest()
    {
        foreach (var item in bonusInfo.bonusItemInfo)
            if (item.@object?.GetComponent<SpriteRenderer>() is { } sr && closedChest is not null) sr.Sprite = closedChest;
    }
}
