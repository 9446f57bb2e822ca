/*
 * Checks at which moment a bonus scene writes its prize to the settings under
 * InFlight.BonusPrizeKey. A test for a launched scene calls InFlight.RecordBonus first, then plays
 * the scene to its end or leaves it, and reads the key back through Prize. WheelScore.Coins is
 * static and outlives a single run, so the wheel tests set it to 0 before they build one.
 */
using Tamber.Game.Bonus.Memory;
using Tamber.Game.Tests.Bonus.Memory;
using Tamber.Game.Tests.Bonus.Wheel;
using Tamber.Game.Tests.DiceBonus;
using Tamber.Game.Tests.HorseRace;
using Tamber.Game.Tests.Player;
using Tamber.Game.Tests.Slots;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus;

/// <summary>Each bonus scene stores its prize the moment it is fixed, when the machine launched it, and not before.</summary>
[Collection(ClassWideState.Name)]
public sealed class BonusPrizeRecordTests
{
    /// <summary>
    /// Null means the key is absent. GetDouble alone would give its default of 0 there, and a
    /// stored prize of 0 would look the same as none.
    /// </summary>
    private static double? Prize(World world) =>
        world.Settings.HasKey(InFlight.BonusPrizeKey) ? world.Settings.GetDouble(InFlight.BonusPrizeKey) : null;

    [Fact]
    public void The_wheel_stores_the_prize_it_lands_on()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        InFlight.RecordBonus(run.World.Settings, 2, 3);
        run.Flick();
        Assert.Null(Prize(run.World));
        run.StepUntilLanded();
        Assert.Equal(WheelScore.Coins, Prize(run.World));
    }

    [Fact]
    public void The_memory_game_stores_the_value_of_the_face_opened_three_times()
    {
        int[] order = [3, 1, 0, 2, 1, 3, 2, 0, 0, 2, 1, 3];
        var run = new MemoryRun(order);
        InFlight.RecordBonus(run.Settings, 3, 3);
        // Holds the card positions already tapped. Add runs only on a matching face and returns
        // false for a used position, so the taps on face 2 go to positions 3, 6 and then 9.
        var taken = new HashSet<int>();
        foreach (var face in new[] { 2, 2 })
            run.TapCard(Enumerable.Range(0, order.Length).First(i => order[i] == face && taken.Add(i)));
        Assert.Null(Prize(run.World));
        run.TapCard(Enumerable.Range(0, order.Length).First(i => order[i] == 2 && taken.Add(i)));
        Assert.Equal(MemoryArt.Faces[2].Value, Prize(run.World));
    }

    [Fact]
    public void The_dice_store_their_sum_times_1000_once_they_rest()
    {
        var run = new DiceRun();
        InFlight.RecordBonus(run.World.Settings, 4, 3);
        run.Tap(400, 240);
        Assert.Null(Prize(run.World));
        run.StepUntilRested();
        run.Step(2);
        // The expected prize is read from the roller after the dice rest, so the test names no
        // particular throw.
        Assert.Equal(Tamber.Game.DiceBonus.DiceRoller.Value(""), Prize(run.World));
    }

    [Fact]
    public void The_horse_race_stores_the_players_winnings_when_the_horse_finishes()
    {
        var run = new RaceRun();
        InFlight.RecordBonus(run.World.Settings, 5, 3);
        run.Pick(2);
        Assert.Null(Prize(run.World));
        run.FinishInOrder(2, 0, 1, 3, 4, 5);
        Assert.Equal(10000, Prize(run.World));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_wheel_before_it_lands_fixes_a_prize_of_0_so_a_restart_does_not_play_it_again(bool escape)
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        InFlight.RecordBonus(run.World.Settings, 2, 3);
        if (escape) run.Step(1, new InputFrame { BackPressed = true });
        else run.Tap(run.Return);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        // The 0 has to be really stored: a missing key gives null and fails here.
        Assert.Equal(0, Prize(run.World));

        // Ended here, before the machine takes the 0 in (its advert card shows first): the restart owes nothing.
        var stored = new MemorySettingsStore();
        stored.SetDouble("Coins", 500);
        // Only in-flight keys that hold a number are carried over, next to a balance of 500, as
        // the state the restart finds.
        foreach (var key in InFlight.Keys)
            if (run.World.Settings.TryGetNumber(key, out var value)) stored.SetDouble(key, value);
        var restart = new SlotRun(settings: stored);
        Assert.False(restart.User.InBonusGame, "the wheel is not played again");
        Assert.Equal(500, restart.User.Coins);
        // The restart has used up the record, so another start from this store would find no bonus
        // pending.
        Assert.DoesNotContain(InFlight.Keys, stored.HasKey);
    }

    /// <summary>
    /// With no RecordBonus call before the flick, landing leaves the prize key absent.
    /// </summary>
    [Fact]
    public void A_bonus_scene_started_on_its_own_owes_nothing()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        run.Flick();
        run.StepUntilLanded();
        Assert.Null(Prize(run.World));
    }
}
