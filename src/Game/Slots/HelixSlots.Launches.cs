/*
 * Starts the bonus games and side screens that live in other scenes. Wheel, Memory, Dice and
 * HorceRace each give Launch a score holder to clear, a return flag to set and a scene name.
 * Launch plays the announcement, prepares the hand-over and loads the scene, and undoes the locks
 * if loading fails. Double and LeaderBoard instead fill the holders with the balance and last
 * payout before they leave. PlaySpecial and PlayClip quietly skip missing sounds and animations.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game;

// Mini-game launches and the side screens: hand-over through the score holders and return flags.
public partial class HelixSlots
{
    public const string WheelScene = "WheelOfFortune";
    public const string MemoryScene = "tripletcards";
    public const string DiceScene = "demoDice";
    public const string HorseRaceScene = "HorseRaceGame";
    public const string DoubleUpScene = "Blackjack";
    public const string LeaderBoardScene = "LeaderBoardSampleScene";

    public virtual IEnumerator Wheel() => Launch(() => WheelScore.coins = 0, ud => ud.isWheelScene = true, WheelScene);
    public virtual IEnumerator Memory() => Launch(() => MemoryScore.coins = 0, ud => ud.isMemoryScene = true, MemoryScene);
    /// <summary>
    /// Uses the same holder and return flag as Memory; only the scene differs.
    /// </summary>
    public virtual IEnumerator Dice() => Launch(() => MemoryScore.coins = 0, ud => ud.isMemoryScene = true, DiceScene);

    public virtual IEnumerator HorceRace() => Launch(() =>
    {
        BetScore.coins = 0;
        BetScore.isBetGame = false;
    }, ud => ud.isHorceRace = true, HorseRaceScene);

    private IEnumerator Launch(Action clearHolder, Action<UserData> setFlag, string scene)
    {
        if (userData is null) yield break;
        // Tested before ExternalBonusFade is started, since that routine raises inBonusGame itself
        // and would make this test refuse its own launch.
        if (spinning || userData.inBonusGame)
        {
            // The rotation has moved on; drop the pending bonus so free spins can go on.
            tempBonusState = 0;
            InFlight.ClearBonus(Settings);
            yield break;
        }
        StartRoutine(ExternalBonusFade());
        // Outlasts the 3.1 seconds of ExternalBonusFade, so the announcement has finished and
        // tempBonusState is cleared before the scene changes.
        yield return new WaitSeconds(4f);
        // Zeroes the holder before the scene loads, so an earlier game's score is not left in it.
        clearHolder();
        SaveData();
        setFlag(userData);
        if (!World.LoadScene(scene))
        {
            // The player never left, so no return flag may stay set. The record and both bonus
            // locks go as well, otherwise the machine would remain blocked.
            userData.isWheelScene = userData.isMemoryScene = userData.isHorceRace = false;
            InFlight.ClearBonus(Settings);
            EndExternalBonusGame();
            RestoreSlotView();
        }
    }

    /// <summary>
    /// Raises both bonus flags before its wait; EndExternalBonusGame has to lower them again, as
    /// nothing in this routine does.
    /// </summary>
    public virtual IEnumerator ExternalBonusFade()
    {
        if (userData is null) yield break;
        userData.inBonusGame = true;
        userData.inExternalBonusGame = true;
        if (scatterObject is { ActiveSelf: true }) scatterObject.SetActive(false);
        if (GetComponent<AudioSource>() is { IsPlaying: true } own) own.Stop();
        PlaySpecial(3);
        PlayClip(bonusInfo.bonusText, "ShowBonusWord");
        yield return new WaitSeconds(3.1f);
        tempBonusState = 0;
        PlaySpecial(4);
    }

    public virtual void EndExternalBonusGame()
    {
        displayWinningEffects = true;
        if (userData is null) return;
        userData.inBonusGame = false;
        userData.inExternalBonusGame = false;
    }

    /// <summary>
    /// Stakes the last payout in the double-up game. With 1000 coins and a payout of 200, Score
    /// holds 1000, BetScore holds 200 and the balance drops to 800. The holders are filled even
    /// when no double-up is on offer.
    /// </summary>
    public virtual void Double()
    {
        if (userData is null || spinning || userData.inBonusGame || userData.scatterSpinning) return;
        Score.coins = userData.coins;
        BetScore.coins = totalPayout;
        SaveData();
        if (!userData.winDoubleBet) return;
        // Checked before the stake is taken, so a missing scene costs the player nothing.
        if (!World.Scenes.Contains(DoubleUpScene))
        {
            Log.Error($"Scene '{DoubleUpScene}' is not registered; the double-up game is not available");
            return;
        }
        // Uses up the offer, which also lets the BlinkWinBet loop end and hide the button.
        userData.winDoubleBet = false;
        userData.isDoubleWinScene = true;
        userData.coins -= totalPayout;
        // The stake leaves the balance now, so it must be on disk now.
        Settings.SetDouble("Coins", userData.coins);
        InFlight.RecordDoubleUp(Settings, totalPayout);
        World.LoadScene(DoubleUpScene);
    }

    public virtual void LeaderBoard()
    {
        if (userData is null || spinning || userData.inBonusGame || userData.scatterSpinning) return;
        Score.coins = userData.coins;
        BetScore.coins = totalPayout;
        SaveData();
        World.LoadScene(LeaderBoardScene);
    }

    /// <summary>
    /// Only raises the dataSaved flag; nothing is written to the settings here.
    /// </summary>
    public virtual void SaveData()
    {
        if (userData is not null) userData.dataSaved = true;
    }

    public virtual void GetSavedData() { }

    /// <summary>Plays entry <paramref name="index"/> of the sound table once on the special source, when there is one.</summary>
    private void PlaySpecial(int index)
    {
        if (audioInfo.Length <= index || specialAudio is null || audioInfo[index].audioClip is not { } clip) return;
        specialAudio.Volume = audioInfo[index].audioVolume;
        specialAudio.PlayOneShot(clip);
    }

    private void PlayClip(GameObject? target, string clip)
    {
        if (target?.GetComponent<ClipAnimation>() is { } anim && anim.Has(clip)) anim.Play(clip);
    }

    /// <summary>After a launch that could not load its scene: the machine is playable again.</summary>
    private void RestoreSlotView()
    {
        bonusInfo.bonusText?.GetComponent<ClipAnimation>()?.Stop();
        // ExternalBonusFade hid this object, so it is shown again if free spins are still waiting.
        if (userData is { scattersLeft: > 0 }) scatterObject?.SetActive(true);
    }
}
