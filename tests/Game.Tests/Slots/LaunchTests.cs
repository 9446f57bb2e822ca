using System.Collections;
using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

using Tamber.Game.Tests.Player;
using static SlotDrive;

[Collection(ClassWideState.Name)]
public sealed class LaunchTests
{
    public static TheoryData<int, string> Launches => new()
    {
        // rotation value before the bonus, scene it loads
        { 1, "WheelOfFortune" },
        { 2, "tripletcards" },
        { 3, "demoDice" },
        { 4, "HorseRaceGame" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_launch_shows_the_intro_for_4_seconds_hands_over_and_takes_the_result_in_on_return(int before, string scene)
    {
        var run = new SlotRun();
        var loads = run.RegisterStandIns();
        var slots = run.Slots;
        var user = run.User;
        user.bonusGame = before;
        SetHolder(scene, 77);
        BetScore.isBetGame = true;
        var coins = user.coins;

        slots.BonusSpinWin();
        Assert.True(user.inBonusGame);
        Assert.True(user.inExternalBonusGame);
        run.Step(198);
        Assert.Equal(3, slots.tempBonusState);
        run.Step();
        Assert.Equal(0, slots.tempBonusState);
        run.Step(256 - 199 - 1);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(77, Holder(scene));
        Assert.False(Flag(user, scene));
        run.Step();
        Assert.Equal(new[] { scene }, loads);
        Assert.Equal(0, Holder(scene));
        Assert.True(Flag(user, scene));
        Assert.True(user.dataSaved);
        if (scene == "HorseRaceGame") Assert.False(BetScore.isBetGame);

        SetHolder(scene, 340);
        var back = run.ReturnToSlots();
        Assert.Equal(coins + 340, user.coins);
        Assert.True(user.fluxCoins < user.coins, "the bonus win counts up");
        Assert.Equal(user.coins, run.Settings.GetFloat("Coins"));
        Assert.False(user.isWheelScene || user.isMemoryScene || user.isHorceRace);
        Assert.False(user.inBonusGame);
        Assert.False(user.inExternalBonusGame);
        Assert.True(back.displayWinningEffects);
    }

    [Fact]
    public void Double_up_stakes_the_last_win_and_stores_the_balance_at_once()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 1010);
        settings.SetFloat("CurrentBet", 3);
        var run = new SlotRun(settings: settings);
        run.RegisterStandIns();
        var slots = run.Slots;
        var user = run.User;
        slots.lineCount = 1;
        // One line at 10: four cherries pay 25 times that.
        run.SpinTo(LineFace(0, Cherry, 4));
        run.StepUntilStopped();
        Assert.Equal(1250, user.coins);

        run.Tap(slots.buttonInfo[8].sprite!);
        Assert.Equal("Blackjack", run.World.ActiveSceneName);
        Assert.Equal(1250, Score.coins);
        Assert.Equal(250, BetScore.coins);
        Assert.Equal(1000, user.coins);
        Assert.Equal(1000, run.Settings.GetFloat("Coins"));
        Assert.True(user.isDoubleWinScene);
        Assert.False(user.winDoubleBet);

        // The card game doubled the stake.
        BetScore.coins = 500;
        var back = run.ReturnToSlots();
        Assert.Equal(1500, user.coins);
        Assert.True(user.fluxCoins < user.coins);
        Assert.False(user.isDoubleWinScene);

        // Without a win to gamble the hand-over values are still set, but nothing loads.
        back.lineCount = 1;
        run.SpinTo(Fillers());
        run.StepUntilStill();
        back.Double();
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(1490, Score.coins);
        Assert.Equal(0, BetScore.coins);
        Assert.Equal(1490, user.coins);
    }

    [Theory]
    [MemberData(nameof(Launches))]
    [InlineData(0, "Blackjack")]
    public void A_missing_bonus_scene_is_logged_and_the_game_plays_on(int before, string scene)
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        if (scene == "Blackjack")
        {
            run.SpinTo(LineFace(0, Plum, 3));
            run.StepUntilStopped();
        }
        var coins = user.coins;
        if (scene == "Blackjack") run.Tap(slots.buttonInfo[8].sprite!);
        else
        {
            user.bonusGame = before;
            slots.BonusSpinWin();
            run.StepSeconds(4);
        }

        Assert.True(run.World.Log.Contains($"'{scene}'", LogLevel.Error));
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(coins, user.coins);
        Assert.False(user.inBonusGame);
        Assert.False(user.inExternalBonusGame);
        Assert.False(user.isWheelScene || user.isMemoryScene || user.isHorceRace || user.isDoubleWinScene);
        run.Tap(run.Button(ButtonInfo.FunctionType.Spin));
        Assert.True(slots.spinning);
    }

    public static TheoryData<string> LaunchRoutines => new() { "Wheel", "Memory", "Dice", "HorceRace" };

    [Theory]
    [MemberData(nameof(LaunchRoutines))]
    public void A_launch_that_cannot_start_drops_the_pending_bonus_so_free_spins_go_on(string routine)
    {
        var run = new SlotRun();
        var loads = run.RegisterStandIns();
        var slots = run.Slots;
        var user = run.User;
        run.SpinTo(ScatterFace(3));
        run.StepUntilStopped();
        run.Step(128);
        Assert.True(slots.spinning);
        Assert.Equal(2, user.scattersLeft);

        slots.tempBonusState = 3;
        slots.StartRoutine((IEnumerator)typeof(HelixSlots).GetMethod(routine)!.Invoke(slots, null)!);
        Assert.Equal(0, slots.tempBonusState);
        Assert.False(user.inBonusGame);
        Assert.False(user.inExternalBonusGame);

        run.StepUntilStopped();
        run.StepSeconds(1.5f);
        Assert.True(slots.spinning, "the next free spin starts 1.5 s after the stop");
        Assert.Equal(1, user.scattersLeft);
        run.StepSeconds(4);
        Assert.Empty(loads);
    }

    private static float Holder(string scene) => scene switch
    {
        "WheelOfFortune" => WheelScore.coins,
        "HorseRaceGame" => BetScore.coins,
        _ => MemoryScore.coins,
    };

    private static void SetHolder(string scene, float value)
    {
        if (scene == "WheelOfFortune") WheelScore.coins = value;
        else if (scene == "HorseRaceGame") BetScore.coins = value;
        else MemoryScore.coins = value;
    }

    private static bool Flag(UserData user, string scene) => scene switch
    {
        "WheelOfFortune" => user.isWheelScene,
        "HorseRaceGame" => user.isHorceRace,
        _ => user.isMemoryScene,
    };
}
