using System.Collections;
using Tamber.Platform;

namespace Tamber.Game;

// Mini-game launches and the side screens: hand-over through the score holders and return flags.
public partial class SlotMachine
{
    public const string WheelScene = "WheelOfFortune";
    public const string MemoryScene = "tripletcards";
    public const string DiceScene = "demoDice";
    public const string HorseRaceScene = "HorseRaceGame";
    public const string DoubleUpScene = "Blackjack";
    public const string LeaderBoardScene = "LeaderBoardSampleScene";

    public virtual IEnumerator Wheel() => Launch(() => WheelScore.Coins = 0, ud => ud.IsWheelScene = true, WheelScene);
    public virtual IEnumerator Memory() => Launch(() => MemoryScore.Coins = 0, ud => ud.IsMemoryScene = true, MemoryScene);
    public virtual IEnumerator Dice() => Launch(() => MemoryScore.Coins = 0, ud => ud.IsMemoryScene = true, DiceScene);

    public virtual IEnumerator HorseRace() => Launch(() =>
    {
        BetScore.Coins = 0;
        BetScore.IsBetGame = false;
    }, ud => ud.IsHorseRace = true, HorseRaceScene);

    private IEnumerator Launch(Action clearHolder, Action<UserData> setFlag, string scene)
    {
        if (User is null) yield break;
        if (Spinning || User.InBonusGame)
        {
            // The rotation has moved on; drop the pending bonus so free spins can go on.
            TempBonusState = 0;
            InFlight.ClearBonus(Settings);
            yield break;
        }
        // Its pictures are drawn while the bonus word shows, so the scene opens at once.
        World.PrepareScene(scene);
        StartRoutine(ExternalBonusFade());
        yield return new WaitSeconds(4f);
        clearHolder();
        SaveData();
        setFlag(User);
        if (!World.LoadScene(scene))
        {
            User.IsWheelScene = User.IsMemoryScene = User.IsHorseRace = false;
            InFlight.ClearBonus(Settings);
            EndExternalBonusGame();
            RestoreSlotView();
        }
    }

    private IEnumerator ExternalBonusFade()
    {
        if (User is null) yield break;
        User.InBonusGame = true;
        User.InExternalBonusGame = true;
        if (ScatterObject is { ActiveSelf: true }) ScatterObject.SetActive(false);
        if (GetComponent<AudioSource>() is { IsPlaying: true } own) own.Stop();
        PlaySpecial(3);
        PlayClip(BonusPick.BonusText, "ShowBonusWord");
        yield return new WaitSeconds(3.1f);
        TempBonusState = 0;
        PlaySpecial(4);
    }

    private void EndExternalBonusGame()
    {
        DisplayWinningEffects = true;
        if (User is null) return;
        User.InBonusGame = false;
        User.InExternalBonusGame = false;
    }

    public virtual void Double()
    {
        if (User is null || Spinning || User.InBonusGame || User.ScatterSpinning) return;
        Score.Coins = User.Coins;
        BetScore.Coins = totalPayout;
        SaveData();
        if (!User.WinDoubleBet) return;
        if (!World.Scenes.Contains(DoubleUpScene))
        {
            Log.Error($"Scene '{DoubleUpScene}' is not registered; the double-up game is not available");
            return;
        }
        User.WinDoubleBet = false;
        User.IsDoubleWinScene = true;
        User.Coins -= totalPayout;
        // The stake leaves the balance now, so it must be on disk now.
        Settings.SetDouble("Coins", User.Coins);
        InFlight.RecordDoubleUp(Settings, totalPayout);
        World.LoadScene(DoubleUpScene);
    }

    public virtual void LeaderBoard()
    {
        if (User is null || Spinning || User.InBonusGame || User.ScatterSpinning) return;
        Score.Coins = User.Coins;
        BetScore.Coins = totalPayout;
        SaveData();
        World.LoadScene(LeaderBoardScene);
    }

    private void SaveData()
    {
        if (User is not null) User.DataSaved = true;
    }

    private void GetSavedData() { }

    /// <summary>Plays entry <paramref name="index"/> of the sound table once on the special source, when there is one.</summary>
    private void PlaySpecial(int index)
    {
        if (AudioInfo.Length <= index || SpecialAudio is null || AudioInfo[index].AudioClip is not { } clip) return;
        SpecialAudio.Volume = AudioInfo[index].AudioVolume;
        SpecialAudio.PlayOneShot(clip);
    }

    private void PlayClip(GameObject? target, string clip)
    {
        if (target?.GetComponent<ClipAnimation>() is { } anim && anim.Has(clip)) anim.Play(clip);
    }

    /// <summary>After a launch that could not load its scene: the machine is playable again.</summary>
    private void RestoreSlotView()
    {
        BonusPick.BonusText?.GetComponent<ClipAnimation>()?.Stop();
        if (User is { ScattersLeft: > 0 }) ScatterObject?.SetActive(true);
    }
}
