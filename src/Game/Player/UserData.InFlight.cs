namespace Tamber.Game;

// The record's part in settling what is in flight, and its on-screen notices.
public partial class UserData
{
    private PlayerNotice? notice;

    /// <summary>What an earlier run left in flight was settled in this run (it is settled once).</summary>
    public bool InFlightSettled { get; internal set; }

    /// <summary>Shows a short message over every scene for a few seconds.</summary>
    public void ShowNotice(string message) => notice?.Show(message);

    /// <summary>
    /// A normal quit pays at once what is already fixed: the turning spin's win, a bonus prize that
    /// is fixed and the double-up's current win. Free spins left and a bonus not yet played stay
    /// stored for the next start.
    /// </summary>
    private void SettleAtQuit()
    {
        var s = Settings;
        double credit = 0;
        if (s.HasKey(InFlight.SpinWinKey) && InFlight.Count(s, InFlight.SpinInSeriesKey, Log, 1) == 0)
        {
            credit += InFlight.Amount(s, InFlight.SpinWinKey, Log);
            s.SetDouble(InFlight.SpinWinKey, 0);
        }
        var chestPlaysOn = InFlight.Count(s, InFlight.BonusGameKey, Log, 5) == InFlight.ChestPick
            && InFlight.Count(s, InFlight.BonusPicksKey, Log, 5) > 0;
        if (s.HasKey(InFlight.BonusPrizeKey) && !chestPlaysOn)
        {
            credit += InFlight.Amount(s, InFlight.BonusPrizeKey, Log);
            InFlight.ClearBonus(s);
        }
        if (s.HasKey(InFlight.DoubleUpStakeKey))
        {
            credit += InFlight.Amount(s, InFlight.DoubleUpWinKey, Log);
            InFlight.ClearDoubleUp(s);
        }
        if (credit <= 0) return;
        Coins += credit;
        HoldBalanceInRange();
        Log.Info("Paid at quit what was in flight: " + Platform.Num.Format(credit, "0.##"));
    }
}
