/*
 * Free-spin series on the slot machine, checked from the spin that awards them to the final
 * payout. Each test builds a SlotRun, lands scatter symbols with a forced face, then steps the
 * world frame by frame and watches the machine start its own spins. Time is counted in frames at
 * 64 a second, so the 2-second wait is 128 frames and the 1.5-second wait is 96. The tests also
 * cover what can interrupt a series: a tap on spin, a bonus offer, a mini game in another scene
 * and a restart from the same stored settings.
 */
using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

using Tamber.Game.Tests.Player;
using static SlotDrive;

[Collection(ClassWideState.Name)]
public sealed class FreeSpinTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 8)]
    [InlineData(5, 15)]
    public void Free_spins_play_by_themselves_2_then_1_5_seconds_after_each_stop_and_pay_in_one_sum(int scatters, int spins)
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        var backdrop = slots.Background!.GetComponent<SpriteRenderer>()!;
        var music = slots.BackgroundSpinAudio!;
        var (normalBackdrop, normalMusic) = (backdrop.Sprite, music.Clip);
        run.SpinTo(ScatterFace(scatters));
        run.StepUntilStopped();
        Assert.Equal(spins, user.ScattersLeft);
        Assert.Same(slots.FreeSpinBackgroundImage, backdrop.Sprite);
        Assert.Same(slots.FreeSpinAudioClip, music.Clip);
        Assert.True(music.IsPlaying);

        // Read after the awarding spin has been paid for, so later differences come from the
        // series alone.
        var (coins, experience, stake) = (user.Coins, user.Experience, slots.GetTotalBet());
        // Every free spin lands three plums on the middle line.
        var win = LineFace(0, Plum, 3);
        var starts = new List<int>();
        // Frame 0 is the stop of the awarding spin, the point from which the first wait is
        // measured.
        var stops = new List<int> { 0 };
        var spinning = false;
        // The frame limit allows five seconds a spin, 960 frames for three spins, so a stuck
        // series ends in a failed assertion and not in an endless loop.
        for (var frame = 1; user.ScatterSpinning && frame < 64 * 5 * spins; frame++)
        {
            run.Step();
            if (slots.Spinning && !spinning)
            {
                // Reached on the one frame where a spin begins. The face has to be forced anew
                // here, while the reels turn, for each spin.
                starts.Add(frame);
                slots.Force(win);
                // The counter drops at the start of a spin, not at its stop: with three spins it
                // reads 2, 1 and 0 here.
                Assert.Equal(spins - starts.Count, user.ScattersLeft);
                Assert.Equal(user.ScattersLeft > 0, slots.ScatterObject!.ActiveSelf);
            }
            if (!slots.Spinning && spinning) stops.Add(frame);
            spinning = slots.Spinning;
            // The step that ends the series also pays the sum and restores the backdrop, so these
            // two checks hold only while the series still runs.
            if (user.ScatterSpinning)
            {
                Assert.Equal(coins, user.Coins);
                Assert.Same(slots.FreeSpinBackgroundImage, backdrop.Sprite);
            }
        }

        Assert.Equal(spins, starts.Count);
        Assert.Equal(128, starts[0] - stops[0]);
        // The stops list has the extra 0 in front, so stops[k] is the end of the k-th free spin
        // and starts[k] the beginning of the one after it.
        Assert.All(Enumerable.Range(1, spins - 1), k => Assert.Equal(96, starts[k] - stops[k]));
        // Each spin adds 20, so three spins pay 60 and fifteen pay 300, with no stake taken off.
        Assert.Equal(coins + spins * 20, user.Coins);
        Assert.True(user.FluxCoins < user.Coins, "the free-spin total counts up");
        Assert.Equal(0, user.TotalFreeCoins);
        // Experience still grows by the full stake on each free spin, although no coins are
        // charged.
        Assert.Equal(experience + spins * stake, user.Experience);
        Assert.Same(normalBackdrop, backdrop.Sprite);
        Assert.Same(normalMusic, music.Clip);
        // Three seconds is longer than either wait, so a surplus spin would have begun by now.
        run.StepSeconds(3);
        Assert.False(slots.Spinning);
    }

    [Fact]
    public void A_tap_on_spin_during_free_spins_changes_nothing()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        var spin = run.Button(ButtonInfo.FunctionType.Spin);
        run.SpinTo(ScatterFace(3));
        run.StepUntilStopped();
        var (coins, bonusCount, offerCount) = (user.Coins, user.CounterBonus, user.CounterDoubleWin);

        run.Step(60);
        run.Tap(spin);
        Assert.False(slots.Spinning);
        // The 62 stands for the 60 steps above and the two frames of the tap. Another 65 reach
        // frame 127, one short of the 128 at which the spin is due.
        run.Step(128 - 62 - 1);
        Assert.False(slots.Spinning);
        run.Step();
        Assert.True(slots.Spinning, "the first free spin keeps its time");
        run.Tap(spin);
        // The start took one of the three spins, and the tap on the turning reels took no second
        // one.
        Assert.Equal(2, user.ScattersLeft);
        Assert.Equal((coins, bonusCount, offerCount), (user.Coins, user.CounterBonus, user.CounterDoubleWin));
    }

    [Fact]
    public void A_bonus_offer_that_comes_with_free_spins_waits_for_the_series_and_is_then_taken()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 1000);
        // Starting at 5 lets the end of the test see the rotation wrap round to 1.
        settings.SetInt("BonusGame", 5);
        var run = new SlotRun(settings: settings);
        var slots = run.Slots;
        var user = run.User;
        // The awarding spin ends a dry spell too, so the bonus offer comes up with the free spins.
        user.CounterBonus = user.NextBonus;
        run.SpinTo(ScatterFace(3));
        run.StepUntilStopped();
        Assert.True(slots.BonusSpinPanel!.ActiveSelf);

        // This tap comes during the wait before the first free spin, and must leave both the panel
        // and the rotation as they are.
        run.Step(30);
        run.Tap(run.World.Find("BonusSpinPanel PLAY BONUS")!);
        Assert.True(slots.BonusSpinPanel.ActiveSelf);
        Assert.Equal(5, user.BonusGame);
        Assert.False(user.InBonusGame);

        // The series plays on by itself under the waiting panel.
        for (var frames = 0; (user.ScatterSpinning || slots.Spinning) && frames < 64 * 30; frames++) run.Step();
        Assert.False(user.ScatterSpinning);
        Assert.Equal(0, user.ScattersLeft);
        Assert.True(slots.BonusSpinPanel.ActiveSelf);

        run.Tap(run.World.Find("BonusSpinPanel PLAY BONUS")!);
        Assert.False(slots.BonusSpinPanel.ActiveSelf);
        // The same tap now counts: the rotation goes from 5 to 1, the chest pick, which is played
        // on the machine itself with three picks.
        Assert.Equal(1, user.BonusGame);
        Assert.True(user.InBonusGame);
        Assert.Equal(3, slots.Picks);
    }

    [Fact]
    public void A_mini_game_won_on_a_free_spin_loads_its_scene_and_the_series_goes_on_after_the_return()
    {
        var run = new SlotRun();
        var loads = run.RegisterStandIns();
        var user = run.User;
        var normalBackdrop = run.Slots.Background!.GetComponent<SpriteRenderer>()!.Sprite;
        run.SpinTo(ScatterFace(3));
        run.StepUntilStopped();
        var coins = user.Coins;

        // The first free spin lands three bonus symbols: the wheel of fortune comes next.
        var started = 0;
        var spinning = false;
        for (var frame = 0; user.ScatterSpinning && frame < 64 * 60; frame++)
        {
            if (run.World.ActiveSceneName == "WheelOfFortune")
            {
                // The wheel was won on the first of three spins, so two must still be owed while
                // its scene is active.
                Assert.Equal(2, user.ScattersLeft);
                WheelScore.Coins = 100;
                run.ReturnToSlots();
                Assert.Same(run.Machine().FreeSpinBackgroundImage, run.Machine().Background!.GetComponent<SpriteRenderer>()!.Sprite);
                // The return brings a machine whose reels are at rest, so the edge detection
                // starts afresh.
                spinning = false;
            }
            // Looked up on each pass because the scene change replaces the machine, and before the
            // step because the step itself may load the wheel.
            var slots = run.Machine();
            run.Step();
            // The first spin gets the chests and the later ones plums. The counter rises only on
            // the frame where a spin starts.
            if (slots.Spinning && !spinning) slots.Force(++started == 1 ? LineFace(19, Chest, 3) : LineFace(0, Plum, 3));
            spinning = slots.Spinning;
        }

        Assert.Equal(new[] { "WheelOfFortune" }, loads);
        Assert.Equal(3, started);
        Assert.False(user.ScatterSpinning);
        // The wheel brings 100 and the two plum spins 40; the spin with the chests adds nothing of
        // its own.
        Assert.Equal(coins + 100 + 2 * 20, user.Coins);
        Assert.Same(normalBackdrop, run.Machine().Background!.GetComponent<SpriteRenderer>()!.Sprite);
    }
    [Fact]
    public void Free_spins_left_by_a_kill_play_on_at_the_bet_they_were_won_at()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 1000);
        var run = new SlotRun(settings: settings);
        for (var i = 0; i < 3; i++) run.Tap(run.Button(ButtonInfo.FunctionType.IncreaseBet));
        // Moves the bet off its starting value, so that a restart which lost it would show.
        Assert.Equal(10, run.Slots.BetPerLine);
        run.SpinTo(ScatterFace(3));
        run.StepUntilStopped();
        Assert.Equal(3, run.User.ScattersLeft);

        // Killed before the first free spin: no pause, no quit.
        var again = new SlotRun(settings: settings);
        Assert.Equal(3, again.User.ScattersLeft);
        Assert.Equal(10, again.Slots.BetPerLine);
        var coins = again.User.Coins;
        // Just past the 2-second wait, which starts again in full after the restart.
        again.StepSeconds(2.1f);
        Assert.True(again.Slots.Spinning);
        again.Slots.Force(LineFace(0, Plum, 3));
        again.StepUntilStopped();
        // Three plums pay 20 times the line bet, and 20 times 10 is 200. The sum is held here
        // until the series ends, so the balance below has not moved.
        Assert.Equal(200, again.User.TotalFreeCoins);
        Assert.Equal(coins, again.User.Coins);
    }
}
