/*
 * The way from the slot machine to a bonus or double-up scene and back. Values cross between
 * scenes in static holders such as WheelScore, MemoryScore and BetScore, while flags on UserData
 * tell the returning machine which result to take in. The tests follow that hand-over for each
 * bonus scene and for the card game, then check that a scene which is missing, or a launch routine
 * which cannot start, leaves the machine playable. Holder, SetHolder and Flag map a scene name to
 * its static and its flag.
 */
using System.Collections;
using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

using Tamber.Game.Tests.Player;
using static SlotDrive;

[Collection(ClassWideState.Name)]
public sealed class LaunchTests
{
    /// <summary>
    /// The rotation moves on before the scene is chosen, so a value of 1 launches bonus 2, the
    /// wheel.
    /// </summary>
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
        user.BonusGame = before;
        // A leftover value that shows the moment at which the launch clears the holder.
        SetHolder(scene, 77);
        BetScore.IsBetGame = true;
        var coins = user.Coins;

        slots.BonusSpinWin();
        Assert.True(user.InBonusGame);
        Assert.True(user.InExternalBonusGame);
        // The pending state lasts through frame 198 and is dropped on frame 199, well before the
        // scene loads.
        run.Step(198);
        Assert.Equal(3, slots.TempBonusState);
        run.Step();
        Assert.Equal(0, slots.TempBonusState);
        // 56 more steps reach frame 255, one short of the four seconds, which are 256 frames.
        // Nothing may have been handed over yet.
        run.Step(256 - 199 - 1);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(77, Holder(scene));
        Assert.False(Flag(user, scene));
        run.Step();
        Assert.Equal(new[] { scene }, loads);
        // The holder is cleared on the frame that loads the scene, so the old 77 cannot be paid
        // out as a result.
        Assert.Equal(0, Holder(scene));
        Assert.True(Flag(user, scene));
        Assert.True(user.DataSaved);
        if (scene == "HorseRaceGame") Assert.False(BetScore.IsBetGame);

        // Plays the part of the mini game, which leaves its result in the holder before the
        // return.
        SetHolder(scene, 340);
        var back = run.ReturnToSlots();
        Assert.Equal(coins + 340, user.Coins);
        Assert.True(user.FluxCoins < user.Coins, "the bonus win counts up");
        // The win is stored on return and does not wait for a later save.
        Assert.Equal(user.Coins, run.Settings.GetFloat("Coins"));
        Assert.False(user.IsWheelScene || user.IsMemoryScene || user.IsHorseRace);
        Assert.False(user.InBonusGame);
        Assert.False(user.InExternalBonusGame);
        Assert.True(back.DisplayWinningEffects);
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
        slots.LineCount = 1;
        // One line at 10: four cherries pay 25 times that.
        run.SpinTo(LineFace(0, Cherry, 4));
        run.StepUntilStopped();
        // 1010 less the stake of 10 is 1000, and the win of 250 makes 1250.
        Assert.Equal(1250, user.Coins);

        run.Tap(slots.Buttons[8].Sprite!);
        Assert.Equal("Blackjack", run.World.ActiveSceneName);
        // Score gets the whole balance and BetScore the gambled win, while the player keeps the
        // 1000 between them. That lower balance is stored at once, so a restart cannot bring the
        // stake back.
        Assert.Equal(1250, Score.Coins);
        Assert.Equal(250, BetScore.Coins);
        Assert.Equal(1000, user.Coins);
        Assert.Equal(1000, run.Settings.GetFloat("Coins"));
        Assert.True(user.IsDoubleWinScene);
        Assert.False(user.WinDoubleBet);

        // The card game doubled the stake.
        BetScore.Coins = 500;
        var back = run.ReturnToSlots();
        // The 500 left in BetScore is added to the 1000 that stayed behind.
        Assert.Equal(1500, user.Coins);
        Assert.True(user.FluxCoins < user.Coins);
        Assert.False(user.IsDoubleWinScene);

        // Without a win to gamble the hand-over values are still set, but nothing loads.
        back.LineCount = 1;
        run.SpinTo(Fillers());
        run.StepUntilStill();
        back.Double();
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        // The losing spin cost 10 of the 1500, and with no win the stake handed over is 0.
        Assert.Equal(1490, Score.Coins);
        Assert.Equal(0, BetScore.Coins);
        Assert.Equal(1490, user.Coins);
    }

    /// <summary>
    /// Four bonus scenes and the card game. The 0 is not used, since the card game is not part of
    /// the rotation.
    /// </summary>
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
        // For the card game this already includes the plum win, so the check below proves that the
        // gambled win comes back when the scene fails to load.
        var coins = user.Coins;
        if (scene == "Blackjack") run.Tap(slots.Buttons[8].Sprite!);
        else
        {
            user.BonusGame = before;
            slots.BonusSpinWin();
            run.StepSeconds(4);
        }

        Assert.True(run.World.Log.Contains($"'{scene}'", LogLevel.Error));
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(coins, user.Coins);
        Assert.False(user.InBonusGame);
        Assert.False(user.InExternalBonusGame);
        Assert.False(user.IsWheelScene || user.IsMemoryScene || user.IsHorseRace || user.IsDoubleWinScene);
        // A flag left set by the failed launch would keep this spin from starting.
        run.Tap(run.Button(ButtonInfo.FunctionType.Spin));
        Assert.True(slots.Spinning);
    }

    public static TheoryData<string> LaunchRoutines => new() { nameof(SlotMachine.Wheel), nameof(SlotMachine.Memory), nameof(SlotMachine.Dice), nameof(SlotMachine.HorseRace) };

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
        // Two seconds after the stop the first free spin begins and takes one of the three.
        run.Step(128);
        Assert.True(slots.Spinning);
        Assert.Equal(2, user.ScattersLeft);

        slots.TempBonusState = 3;
        // Calling the method by reflection only creates the enumerator; StartRoutine runs it. The
        // state is checked with no step between, so the routine has to give up at once.
        slots.StartRoutine((IEnumerator)typeof(SlotMachine).GetMethod(routine)!.Invoke(slots, null)!);
        Assert.Equal(0, slots.TempBonusState);
        Assert.False(user.InBonusGame);
        Assert.False(user.InExternalBonusGame);

        run.StepUntilStopped();
        run.StepSeconds(1.5f);
        Assert.True(slots.Spinning, "the next free spin starts 1.5 s after the stop");
        Assert.Equal(1, user.ScattersLeft);
        // As long as a whole intro, so a launch that was only delayed would have loaded its scene
        // by now.
        run.StepSeconds(4);
        Assert.Empty(loads);
    }

    /// <summary>
    /// The card and dice scenes share MemoryScore, and the horse race uses the same holder as the
    /// double-up stake. SetHolder has to keep the same mapping.
    /// </summary>
    private static float Holder(string scene) => scene switch
    {
        "WheelOfFortune" => WheelScore.Coins,
        "HorseRaceGame" => BetScore.Coins,
        _ => MemoryScore.Coins,
    };

    private static void SetHolder(string scene, float value)
    {
        if (scene == "WheelOfFortune") WheelScore.Coins = value;
        else if (scene == "HorseRaceGame") BetScore.Coins = value;
        else MemoryScore.Coins = value;
    }

    /// <summary>
    /// The dice game has no flag of its own here and is tracked by the memory flag.
    /// </summary>
    private static bool Flag(UserData user, string scene) => scene switch
    {
        "WheelOfFortune" => user.IsWheelScene,
        "HorseRaceGame" => user.IsHorseRace,
        _ => user.IsMemoryScene,
    };
}
