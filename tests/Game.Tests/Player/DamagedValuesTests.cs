/*
 * Checks that damaged numbers in the saved settings do not reach the player's state. Each test
 * writes a bad value into in-memory settings, launches a PlayerRun on them and reads the value
 * back from the user object it returns.
 */
using Tamber.Platform;

namespace Tamber.Game.Tests.Player;

[Collection(ClassWideState.Name)]
public sealed class DamagedValuesTests
{
    [Theory]
    [InlineData("Coins", float.NaN)]
    [InlineData("Coins", float.PositiveInfinity)]
    [InlineData("MoreBonusTimer", float.NaN)]
    [InlineData("DoubleWinPayoutTimer", float.NegativeInfinity)]
    [InlineData("Experience", float.PositiveInfinity)]
    public void A_stored_number_that_is_not_finite_reads_as_its_default_with_a_warning(string key, float damaged)
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 500);
        // For the "Coins" case this overwrites the 500 just written; in the others the balance
        // stays valid, so exactly one value is damaged in each case.
        settings.SetFloat(key, damaged);
        var run = new PlayerRun(settings);
        var user = run.Launch();
        var value = key switch
        {
            "Coins" => user.Coins,
            "MoreBonusTimer" => user.MoreBonusTimer,
            "DoubleWinPayoutTimer" => user.DoubleWinPayoutTimer,
            _ => user.Experience,
        };
        // No backup here: the balance falls back to the first-run 1000, the timers and experience to 0.
        Assert.Equal(key == "Coins" ? 1000 : 0, value);
        Assert.True(run.Log.Contains($"'{key}'", LogLevel.Warning));
    }

    /// <summary>
    /// One case lies below the known values and one above, so both ends of the range are checked.
    /// </summary>
    [Theory]
    [InlineData(-7)]
    [InlineData(4)]
    public void A_saved_symbol_frequency_outside_the_known_ones_reads_as_the_most_common(int stored)
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 500);
        settings.SetInt("TempScatterFrequency", stored);
        var user = new PlayerRun(settings).Launch();
        Assert.Equal(0, user.TempScatterFrequency);
    }
}
