/*
 * Plays the horse race from the pick to the return to the slot scene, through RaceRun, which steps
 * a headless world 1/64 s at a time. Where the order of arrival matters, horses are moved to the
 * finish by writing NewPos, so places do not hang on random speeds. Stake and win travel in the
 * static BetScore, which outlives both the scene and the test. The results appear 3 s after the
 * fifth of six horses is home, and only then can the player collect.
 */
using System.Numerics;
using Tamber.Game.Bonus.HorseRace;
using Tamber.Game.Tests.Player;
using Tamber.Platform;
using RaceGame = Tamber.Game.Bonus.HorseRace.RaceGame;

namespace Tamber.Game.Tests.HorseRace;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with others in it that use the
/// same statics.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class HorseRaceGameTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears what an earlier case left in
    /// the statics before the scene reads them.
    /// </summary>
    public HorseRaceGameTests()
    {
        BetScore.Coins = 0;
        BetScore.IsBetGame = false;
    }

    [Theory]
    [InlineData(0, "Blue Bolt")]
    [InlineData(3, "Pink Dancer")]
    [InlineData(5, "Yellow Flash")]
    public void A_tap_on_a_horse_button_starts_the_race_with_that_horse(int button, string name)
    {
        var run = new RaceRun();
        var start = run.Horses.Select(h => h.Transform.Position.X).ToArray();
        run.Step(30);
        Assert.Equal(start, run.Horses.Select(h => h.Transform.Position.X));
        Assert.Equal(0, run.World.Gui.DrawList.CommandCount);

        run.Pick(button);

        Assert.True(run.Game.IsStarted);
        Assert.Same(run.Horses[button], run.Game.PlayerHorse);
        Assert.Equal(name, run.Game.PlayerHorse!.Name);
        Assert.Null(run.World.Find("Horse Button 1"));
        Assert.Same(run.Horses[button].Transform, run.Game.CameraFollowerScript!.HorseTransform);
        Assert.Equal(1000f, RaceGame.PlayerCredits);
        run.Step(10);
        // All horses are compared with the first one's starting position.
        Assert.All(run.Horses, h => Assert.True(h.Transform.Position.X > start[0]));
        Assert.True(run.World.Gui.DrawList.CommandCount > 0);
    }

    [Theory]
    [InlineData(1, 10000f)]
    [InlineData(2, 5000f)]
    [InlineData(3, 2000f)]
    [InlineData(4, 1000f)]
    [InlineData(5, 1000f)]
    [InlineData(6, 1000f)]
    public void The_players_horse_pays_by_its_place(int place, float win)
    {
        var run = new RaceRun();
        run.Pick(2);
        var others = new[] { 0, 1, 3, 4, 5 };
        // Slots horse 2 into the wanted place among the others: for place 3 the order is 0, 1, 2,
        // 3, 4, 5, and for place 1 it is 2, 0, 1, 3, 4, 5.
        var order = others.Take(place - 1).Append(2).Concat(others.Skip(place - 1)).ToArray();

        run.FinishInOrder(order);

        Assert.Equal(place, run.Horses[2].Place);
        // The stake of 1000 is multiplied by 10, 5, 2 or 1, and the win is already in the holder
        // before the results panel appears.
        Assert.Equal(win, BetScore.Coins);
        Assert.Equal(win, run.Game.PlayerWins);
        Assert.Equal($"<color=lime>{place}{run.Game.GetOrdinalSuffix(place)} Green Arrow</color>", run.Line(place));
        run.StepSeconds(3.1f);
        Assert.Equal(Num.Text(win), run.Game.FinishText[6]!.Text);
        // The player's row opens with a colour tag; without it the first three characters of any
        // row are the place, such as "3rd".
        Assert.Equal(new[] { "1st", "2nd", "3rd", "4th", "5th", "6th" }, Enumerable.Range(1, 6).Select(p => run.Line(p).Replace("<color=lime>", "")[..3]));
    }

    [Fact]
    public void The_results_come_3_s_after_the_fifth_finisher_with_every_line_written()
    {
        var run = new RaceRun();
        run.Pick(0);
        var results = run.Game.YouWinText!;
        var finish = run.Game.TextOn!;

        run.FinishInOrder(1);
        Assert.True(finish.ActiveSelf);
        Assert.Equal("1st Cyan Comet", run.Line(1));
        run.FinishInOrder(2, 3, 4, 5);
        Assert.Equal("5th Yellow Flash", run.Line(5));
        Assert.Equal("", run.Line(6));

        // The wait is 3 * 64 = 192 frames: after 191 the panel is still hidden, and the next frame
        // shows it.
        run.Step(3 * 64 - 1);
        Assert.False(results.ActiveSelf);
        run.Step();
        Assert.True(results.ActiveSelf);
        Assert.True(run.Game.CollectButton!.ActiveSelf);
        Assert.False(finish.ActiveSelf);
        // The rows of the progress strip follow the places: finished horses on top in order.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, run.Game.HorsesInfo.Take(5).Select(h => Array.IndexOf(run.Horses, h.HorseScripts)));

        run.FinishInOrder(0);
        Assert.Equal("<color=lime>6th Blue Bolt</color>", run.Line(6));
        Assert.True(Color.TryParse("lime", out var lime) && lime == new Color(0, 1, 0));
        Assert.False(finish.ActiveSelf);
    }

    [Fact]
    public void Horses_crossing_in_the_same_frame_are_placed_in_array_order()
    {
        var run = new RaceRun();
        run.Pick(4);
        // Horse 4 is named first here, yet horse 1 comes earlier in the array and takes first
        // place, leaving the player second with 5 * 1000.
        run.CrossNextFrame(4, 1);
        run.Step();
        Assert.Equal(1, run.Horses[1].Place);
        Assert.Equal(2, run.Horses[4].Place);
        Assert.Equal(5000f, BetScore.Coins);
    }

    [Fact]
    public void Collect_returns_to_the_slot_scene_with_the_win_in_the_score_holder()
    {
        var run = new RaceRun();
        run.Pick(0);
        run.FinishInOrder(1, 0, 2, 3, 4, 5);
        run.StepSeconds(3.1f);

        run.Tap(run.Game.CollectButton!);
        run.Step();

        Assert.Equal("PlumFizz", run.World.ActiveSceneName);
        Assert.Equal(5000f, BetScore.Coins);
    }

    [Fact]
    public void Collect_before_a_last_placed_player_horse_crosses_pays_it_as_sixth()
    {
        var run = new RaceRun();
        run.Pick(5);
        // Five horses are home, which starts the countdown while the player's horse 5 is still on
        // the track.
        run.FinishInOrder(0, 1, 2, 3, 4);
        run.StepSeconds(3.1f);
        // Still running when the results come up: placed last, and the panel says so with what it pays.
        Assert.True(run.Game.ResultsShown);
        Assert.True(run.Horses[5].TrackCompletionPercentage < 1f);
        Assert.Equal(6, run.Horses[5].Place);
        Assert.Equal("<color=lime>6th Yellow Flash</color>", run.Line(6));
        Assert.Equal("1000", run.Game.FinishText[6]!.Text);
        Assert.Equal(1000f, BetScore.Coins);

        // Crossing the line later changes nothing.
        run.FinishInOrder(5);
        run.StepSeconds(1);
        Assert.Equal(6, run.Horses[5].Place);
        Assert.Equal("1000", run.Game.FinishText[6]!.Text);

        run.Tap(run.Game.CollectButton!);
        run.Step();

        Assert.Equal("PlumFizz", run.World.ActiveSceneName);
        Assert.Equal(1000f, BetScore.Coins);
    }

    [Fact]
    public void A_slow_players_horse_still_running_at_the_results_shows_sixth_and_its_1000()
    {
        // The player's horse starts far behind the others.
        var run = new RaceRun(new SystemRandom(3), alter: w => w.Find("Horse 1")!.Transform.Position = new Vector3(-40, HorseRaceScene.LaneY[0], 0));
        run.Pick(0);
        // Stops on the first frame with results, while the slow horse is still running; the cap of
        // 60 s makes a race that never ends fail instead of hang.
        for (var i = 0; i < 64 * 60 && !run.Game.ResultsShown; i++) run.Step();
        Assert.True(run.Game.ResultsShown);
        Assert.True(run.Horses[0].TrackCompletionPercentage < 1f);
        Assert.Equal("<color=lime>6th Blue Bolt</color>", run.Line(6));
        Assert.Equal("1000", run.Game.FinishText[6]!.Text);
    }

    [Fact]
    public void Escape_collects_only_once_the_results_are_up()
    {
        var run = new RaceRun();
        run.Pick(0);
        // Back during the race must be ignored; the extra frame would let a wrongly requested
        // scene change show.
        run.Step(1, new InputFrame { BackPressed = true });
        run.Step();
        Assert.Equal(HorseRaceScene.Name, run.World.ActiveSceneName);

        run.FinishInOrder(0, 1, 2, 3, 4, 5);
        run.StepSeconds(3.1f);
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.Equal("PlumFizz", run.World.ActiveSceneName);
        Assert.Equal(10000f, BetScore.Coins);
    }

    [Fact]
    public void A_bet_game_plays_for_the_brought_stake_and_pays_nothing_below_third()
    {
        // Set before the scene is built, because the race takes its stake from the holder as it
        // starts.
        BetScore.IsBetGame = true;
        BetScore.Coins = 300;
        var run = new RaceRun();
        Assert.Equal(300f, RaceGame.PlayerCredits);
        run.Pick(0);
        run.FinishInOrder(1, 2, 3, 0);
        // Fourth place has multiplier 0 in a bet game, so the 300 brought in is overwritten with
        // 0, where an ordinary race would return the stake.
        Assert.Equal(0f, BetScore.Coins);
        Assert.Equal(0, run.Game.CheckMiltiplier(4));
        Assert.Equal(10, run.Game.CheckMiltiplier(1));
    }

    /// <summary>
    /// The last two digits decide before the last one: 113 ends in 13 and takes "th", while 102 and
    /// 21 follow their last digit.
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(102, "nd")]
    [InlineData(113, "th")]
    public void Ordinal_suffixes(int n, string suffix) => Assert.Equal(suffix, new RaceGame().GetOrdinalSuffix(n));
}
