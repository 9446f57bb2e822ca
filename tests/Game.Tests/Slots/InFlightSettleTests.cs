/*
 * Settlement of what the settings store says an interrupted run still owed. The tests write
 * InFlight records into a MemorySettingsStore, start a SlotRun on it and compare the balance, the
 * bonus state and the keys left behind. Settling happens while the SlotRun is being built, so the
 * assertions follow without a single step. The last test goes the other way and checks, spin by
 * spin, when the machine writes such a record and when it removes it.
 */
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

using Tamber.Game.Tests.Player;

/// <summary>
/// What an earlier run left owed for each bonus game, settled by the machine's first start: a fixed
/// prize is paid once, a bonus not yet played starts again, a chest pick plays on with what it found.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class InFlightSettleTests
{
    /// <summary>
    /// Builds a store with 500 coins and one recorded bonus. With a null prize the prize key stays
    /// absent, which is what marks the bonus as not yet decided.
    /// </summary>
    private static MemorySettingsStore Owed(int bonusGame, int picks, double? prize)
    {
        var s = new MemorySettingsStore();
        s.SetDouble("Coins", 500);
        s.SetInt("BonusGame", bonusGame);
        InFlight.RecordBonus(s, bonusGame, picks);
        if (prize is { } p) s.SetDouble(InFlight.BonusPrizeKey, p);
        return s;
    }

    /// <summary>
    /// The expected balance is the 500 from the store plus the prize, for example 500 + 90 = 590.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 90.0, 590)]   // chest pick, every pick made: its 90 is paid
    [InlineData(2, 3, 500.0, 1000)] // wheel with its prize fixed
    [InlineData(3, 3, 40.0, 540)]   // memory cards with the face's prize fixed
    [InlineData(4, 3, 7000.0, 7500)] // dice at rest
    [InlineData(5, 3, 3000.0, 3500)] // the horse race finished
    public void A_fixed_bonus_prize_is_paid_once(int bonusGame, int picks, double prize, double expected)
    {
        var settings = Owed(bonusGame, picks, prize);
        var run = new SlotRun(settings: settings);
        Assert.Equal(expected, run.User.Coins);
        Assert.Equal(expected, settings.GetDouble("Coins"));
        // Clearing the records is what keeps the prize from being paid twice.
        Assert.DoesNotContain(InFlight.Keys, settings.HasKey);
        Assert.Contains("prize", run.User.GetComponent<PlayerNotice>()!.Message);

        // A second start on the same store finds nothing owed and leaves the balance alone.
        var again = new SlotRun(settings: settings);
        Assert.Equal(expected, again.User.Coins);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_mini_game_won_but_not_played_starts_again_without_moving_the_rotation(int bonusGame)
    {
        var settings = Owed(bonusGame, 3, null);
        var run = new SlotRun(settings: settings);
        Assert.True(run.User.InExternalBonusGame, "the launch's intro runs");
        // The place in the rotation was already taken when the bonus was won, so starting it again
        // must not take another.
        Assert.Equal(bonusGame, run.User.BonusGame);
        // The record stays until the game is decided, so another kill during the intro would still
        // find the bonus.
        Assert.Equal(bonusGame, settings.GetInt(InFlight.BonusGameKey));
        Assert.Equal(500, run.User.Coins);
    }

    [Fact]
    public void A_chest_pick_left_with_picks_plays_on_with_what_it_found()
    {
        var settings = Owed(1, 3, null);
        // Two picks remain and 30 has been found so far; this replaces the three picks recorded by
        // Owed.
        InFlight.RecordChestPick(settings, 2, 30);
        var run = new SlotRun(settings: settings);
        Assert.True(run.User.InBonusGame);
        Assert.Equal(2, run.Slots.Picks);
        Assert.Equal(30, run.Slots.BonusWinnings);
        // The 30 stays with the running chest pick and is not yet part of the balance.
        Assert.Equal(500, run.User.Coins);
        Assert.Equal(2, settings.GetInt(InFlight.BonusPicksKey));
    }

    [Fact]
    public void A_bonus_won_by_the_spin_that_was_turning_takes_the_next_place_in_the_rotation()
    {
        var settings = new MemorySettingsStore();
        settings.SetDouble("Coins", 480);
        settings.SetInt("BonusGame", 1);
        InFlight.RecordSpin(settings, 130, 0, 4, inSeries: false);
        var run = new SlotRun(settings: settings);
        // The recorded win of 130 is paid on top of 480.
        Assert.Equal(610, run.User.Coins);
        // Unlike a bonus already recorded as won, this one was still part of the spin, so the
        // rotation moves from 1 to 2 and the new value is stored.
        Assert.Equal(2, run.User.BonusGame);
        Assert.Equal(2, settings.GetInt("BonusGame"));
        Assert.True(run.User.InExternalBonusGame, "the wheel's launch runs");
        Assert.False(settings.HasKey(InFlight.SpinWinKey));
    }

    [Fact]
    public void A_spin_is_recorded_while_it_turns_exactly_when_it_owes_something()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        // Keeps the double-win offer from coming up between the spins.
        run.User.DoubleWinEnabled = false;
        bool sawLoss = false, sawWin = false;
        // Stops as soon as both outcomes have been seen; 60 spins is the limit.
        for (var spin = 0; spin < 60 && !(sawLoss && sawWin); spin++)
        {
            // Refilled before each spin so that the stake can be paid however the earlier ones
            // ended.
            run.User.Coins = 1_000_000;
            slots.Spin(slots.GetTotalBet());
            Assert.True(slots.Spinning);
            // The result is fixed once Spin returns, while the reels still turn, so the expected
            // record can be worked out here.
            var win = slots.PayLines.Lines.Where(l => l.WinningValue > 0).Sum(l => (double)l.WinningValue);
            // Scatters or a bonus count as owed even when no line pays.
            var owes = win > 0 || slots.TempScatter > 0 || slots.TempBonusState > 0;
            Assert.Equal(owes, run.Settings.HasKey(InFlight.SpinWinKey));
            if (owes) Assert.Equal(win, run.Settings.GetDouble(InFlight.SpinWinKey), 3);
            sawLoss |= !owes;
            sawWin |= win > 0;
            run.StepUntilStopped();
            // Once the reels stop the win has been settled, and the record must be gone.
            Assert.False(run.Settings.HasKey(InFlight.SpinWinKey));
            // Free spins, a bonus or the double-up offer would take the next spins elsewhere.
            run.User.ScattersLeft = 0;
            run.User.ScatterSpinning = false;
            run.User.InBonusGame = false;
            run.User.InExternalBonusGame = false;
            slots.TempBonusState = 0;
        }
        Assert.True(sawLoss && sawWin, "the seed gives both a losing and a winning spin");
    }
}
