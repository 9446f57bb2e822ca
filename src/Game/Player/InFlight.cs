using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// What is won or staked but not yet on the balance, kept in the settings the moment it changes, in
/// the same frame's write as the balance. After a close or a power loss the slot machine's next start
/// settles it once (<see cref="SlotMachine.SettleInFlight"/>), and the settling clears these keys in the
/// same write, so nothing is paid twice.
/// </summary>
public static class InFlight
{
    public const string SpinWinKey = "InFlight.SpinWin";
    public const string SpinFreeSpinsKey = "InFlight.SpinFreeSpins";
    public const string SpinBonusPicksKey = "InFlight.SpinBonusPicks";
    public const string SpinInSeriesKey = "InFlight.SpinInSeries";
    public const string FreeSpinsLeftKey = "InFlight.FreeSpinsLeft";
    public const string FreeSpinsTotalKey = "InFlight.FreeSpinsTotal";
    public const string BonusGameKey = "InFlight.BonusGame";
    public const string BonusPicksKey = "InFlight.BonusPicks";
    public const string BonusPrizeKey = "InFlight.BonusPrize";
    public const string DoubleUpStakeKey = "InFlight.DoubleUpStake";
    public const string DoubleUpWinKey = "InFlight.DoubleUpWin";
    public const string DoubleUpJudgedKey = "InFlight.DoubleUpJudged";

    public const int ChestPick = 1;

    public static readonly string[] Keys =
    [
        SpinWinKey, SpinFreeSpinsKey, SpinBonusPicksKey, SpinInSeriesKey, FreeSpinsLeftKey, FreeSpinsTotalKey,
        BonusGameKey, BonusPicksKey, BonusPrizeKey, DoubleUpStakeKey, DoubleUpWinKey, DoubleUpJudgedKey,
    ];

    /// <summary>A spin's outcome is fixed when the reels start; its last stop pays it.</summary>
    public static void RecordSpin(ISettingsStore settings, double win, int freeSpins, int bonusPicks, bool inSeries)
    {
        settings.SetDouble(SpinWinKey, win);
        settings.SetInt(SpinFreeSpinsKey, freeSpins);
        settings.SetInt(SpinBonusPicksKey, bonusPicks);
        settings.SetInt(SpinInSeriesKey, inSeries ? 1 : 0);
    }

    public static void ClearSpin(ISettingsStore settings)
    {
        foreach (var key in new[] { SpinWinKey, SpinFreeSpinsKey, SpinBonusPicksKey, SpinInSeriesKey }) settings.DeleteKey(key);
    }

    /// <summary>The free-spin series as it stands; nothing when no series runs.</summary>
    public static void RecordFreeSpins(ISettingsStore settings, bool running, int left, double total)
    {
        if (!running)
        {
            settings.DeleteKey(FreeSpinsLeftKey);
            settings.DeleteKey(FreeSpinsTotalKey);
            return;
        }
        settings.SetInt(FreeSpinsLeftKey, left);
        settings.SetDouble(FreeSpinsTotalKey, total);
    }

    /// <summary>A bonus game was chosen (rotation value 1 to 5) and not yet paid.</summary>
    public static void RecordBonus(ISettingsStore settings, int bonusGame, int picks)
    {
        settings.SetInt(BonusGameKey, bonusGame);
        settings.SetInt(BonusPicksKey, picks);
        settings.DeleteKey(BonusPrizeKey);
    }

    /// <summary>The bonus scene's prize is fixed (a later spin of the same bonus replaces it).</summary>
    public static void RecordBonusPrize(ISettingsStore settings, double prize)
    {
        // A bonus scene started on its own (not launched by the machine) owes nothing.
        if (settings.HasKey(BonusGameKey)) settings.SetDouble(BonusPrizeKey, prize);
    }

    /// <summary>The chest pick after each opened chest: picks left and the coins found so far.</summary>
    public static void RecordChestPick(ISettingsStore settings, int picksLeft, double foundSoFar)
    {
        settings.SetInt(BonusPicksKey, picksLeft);
        settings.SetDouble(BonusPrizeKey, foundSoFar);
    }

    public static void ClearBonus(ISettingsStore settings)
    {
        settings.DeleteKey(BonusGameKey);
        settings.DeleteKey(BonusPicksKey);
        settings.DeleteKey(BonusPrizeKey);
    }

    /// <summary>The win left the balance as the double-up's stake.</summary>
    public static void RecordDoubleUp(ISettingsStore settings, double stake)
    {
        settings.SetDouble(DoubleUpStakeKey, stake);
        settings.SetDouble(DoubleUpWinKey, stake);
        settings.SetInt(DoubleUpJudgedKey, 0);
    }

    /// <summary>A card was judged: what the player would take now (0 after a miss).</summary>
    public static void RecordDoubleUpWin(ISettingsStore settings, double win)
    {
        if (!settings.HasKey(DoubleUpStakeKey)) return;
        settings.SetDouble(DoubleUpWinKey, win);
        settings.SetInt(DoubleUpJudgedKey, 1);
    }

    public static void ClearDoubleUp(ISettingsStore settings)
    {
        settings.DeleteKey(DoubleUpStakeKey);
        settings.DeleteKey(DoubleUpWinKey);
        settings.DeleteKey(DoubleUpJudgedKey);
    }

    public static bool Any(ISettingsStore settings) => Keys.Any(settings.HasKey);

    /// <summary>A stored amount; damage (not a number, negative, beyond any balance) reads as 0 with an error.</summary>
    public static double Amount(ISettingsStore settings, string key, Log log)
    {
        if (!settings.HasKey(key)) return 0;
        if (settings.TryGetNumber(key, out var value) && double.IsFinite(value) && value >= 0 && value <= UserData.MaxBalance) return value;
        log.Error($"Settings key \"{key}\" holds no usable amount; it counts as 0");
        return 0;
    }

    /// <summary>A stored count; damage reads as 0 with an error.</summary>
    public static int Count(ISettingsStore settings, string key, Log log, int max = 1000)
    {
        if (!settings.HasKey(key)) return 0;
        if (settings.TryGetNumber(key, out var value) && value >= 0 && value <= max && Math.Truncate(value) == value) return (int)value;
        log.Error($"Settings key \"{key}\" holds no usable count; it counts as 0");
        return 0;
    }
}
