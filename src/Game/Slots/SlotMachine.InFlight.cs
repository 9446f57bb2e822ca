using System.Globalization;
using Tamber.Platform;

namespace Tamber.Game;

// What is in flight goes to the settings as it changes; a start after a close or a power loss settles it.
public partial class SlotMachine
{
    /// <summary>
    /// Called by the spin once its outcome is fixed, before the reels move. A spin that owes nothing
    /// (no win, no free spins, no bonus) leaves no record: settling one would do nothing, and its last
    /// stop then has nothing to write either.
    /// </summary>
    private void RecordSpinInFlight()
    {
        if (User is null) return;
        double win = 0;
        foreach (var line in PayLines.Lines)
            if (line.WinningValue > 0) win += line.WinningValue;
        if (win > 0 || TempScatter > 0 || TempBonusState > 0)
            InFlight.RecordSpin(Settings, win, TempScatter, TempBonusState, User.ScatterSpinning);
        else InFlight.ClearSpin(Settings);
        RecordFreeSpinsInFlight();
    }

    /// <summary>Called when the last reel has stopped and the spin is paid: the spin leaves the record.</summary>
    private void SettleSpinInFlight()
    {
        InFlight.ClearSpin(Settings);
        RecordFreeSpinsInFlight();
    }

    private void RecordFreeSpinsInFlight()
    {
        if (User is null) return;
        InFlight.RecordFreeSpins(Settings, User.ScatterSpinning, User.ScattersLeft, User.TotalFreeCoins);
    }

    /// <summary>
    /// Settles, once per run at the machine's first start, what an earlier run left in flight: a
    /// spin's win is paid, a free-spin series resumes, a bonus won but not played starts again, a fixed
    /// prize is paid and a double-up returns its current win. The keys are cleared in the same frame as
    /// the balance changes, so the one write has both. Returns the message shown, or "" for nothing.
    /// </summary>
    public virtual string SettleInFlight()
    {
        if (User is null || User.InFlightSettled) return "";
        User.InFlightSettled = true;
        if (!InFlight.Any(Settings)) return "";

        var s = Settings;
        var log = Log;
        var spinWin = InFlight.Amount(s, InFlight.SpinWinKey, log);
        var spinInSeries = InFlight.Count(s, InFlight.SpinInSeriesKey, log, 1) == 1;
        var spinFreeSpins = InFlight.Count(s, InFlight.SpinFreeSpinsKey, log);
        var spinBonusPicks = InFlight.Count(s, InFlight.SpinBonusPicksKey, log, 5);
        var freeLeft = InFlight.Count(s, InFlight.FreeSpinsLeftKey, log) + spinFreeSpins;
        var freeTotal = InFlight.Amount(s, InFlight.FreeSpinsTotalKey, log) + (spinInSeries ? spinWin : 0);
        var bonusGame = InFlight.Count(s, InFlight.BonusGameKey, log, 5);
        var bonusPicks = InFlight.Count(s, InFlight.BonusPicksKey, log, 5);
        var prizeFixed = s.HasKey(InFlight.BonusPrizeKey);
        var prize = InFlight.Amount(s, InFlight.BonusPrizeKey, log);
        var doubleUp = s.HasKey(InFlight.DoubleUpStakeKey);
        var doubleUpWin = InFlight.Amount(s, doubleUp ? InFlight.DoubleUpWinKey : InFlight.DoubleUpStakeKey, log);
        foreach (var key in InFlight.Keys) s.DeleteKey(key);

        var parts = new List<string>();
        double credit = 0;
        if (!spinInSeries && spinWin > 0)
        {
            credit += spinWin;
            parts.Add("spin win " + Coins(spinWin));
        }

        if (freeLeft > 0)
        {
            User.ScattersLeft = freeLeft;
            User.ScatterSpinning = true;
            User.TotalFreeCoins = (float)freeTotal;
            scatterTimer = 2;
            parts.Add($"{Num.Text(freeLeft)} free spins (won so far {Coins(freeTotal)})");
        }
        else if (freeTotal > 0)
        {
            credit += freeTotal;
            parts.Add("free spins win " + Coins(freeTotal));
        }

        // A chest pick with picks left plays on with what it found; any other fixed prize is paid.
        var replayChest = bonusGame == InFlight.ChestPick && bonusPicks > 0;
        if (bonusGame is >= 1 and <= 5 && prizeFixed && !replayChest)
        {
            credit += prize;
            parts.Add($"{BonusName(bonusGame)} prize {Coins(prize)}");
        }
        else if (bonusGame is >= 1 and <= 5)
        {
            parts.Add(BonusName(bonusGame) + " to play"
                + (replayChest && prize > 0 ? $" ({Num.Text(bonusPicks)} picks left, {Coins(prize)} found)" : ""));
            StartBonusAgain(bonusGame, bonusGame == InFlight.ChestPick ? Math.Max(1, bonusPicks) : 3, replayChest ? prize : 0);
        }
        else if (spinBonusPicks > 0)
        {
            // Won by the spin that was turning: the rotation had not moved on yet.
            TempBonusState = spinBonusPicks;
            var next = User.BonusGame + 1 > 5 ? 1 : User.BonusGame + 1;
            parts.Add(BonusName(next) + " to play");
            CallBonus();
        }

        if (doubleUp)
        {
            credit += doubleUpWin;
            parts.Add("double-up " + Coins(doubleUpWin));
        }

        if (credit > 0) User.AddCoins(credit, true, (int)User.CurrentBet);
        // The balance is stored in the same write as the cleared keys, even with nothing to add.
        s.SetDouble("Coins", User.Coins);
        RecordFreeSpinsInFlight();
        var message = parts.Count == 0 ? "" : "Restored: " + string.Join(", ", parts);
        if (message.Length > 0)
        {
            Log.Info(message);
            User.ShowNotice(message);
        }
        return message;
    }

    /// <summary>Starts a bonus game of the rotation again without moving the rotation on.</summary>
    private void StartBonusAgain(int bonusGame, int picksForChest, double foundSoFar)
    {
        if (User is null) return;
        if (bonusGame == InFlight.ChestPick)
        {
            TempBonusState = picksForChest;
            Picks = picksForChest;
            BonusWinnings = (float)foundSoFar;
            InFlight.RecordBonus(Settings, bonusGame, picksForChest);
            if (foundSoFar > 0) InFlight.RecordChestPick(Settings, picksForChest, foundSoFar);
            StartRoutine(BonusFade());
            return;
        }
        TempBonusState = 3;
        InFlight.RecordBonus(Settings, bonusGame, 3);
        switch (bonusGame)
        {
            case 2: StartRoutine(Wheel()); break;
            case 3: StartRoutine(Memory()); break;
            case 4: StartRoutine(Dice()); break;
            case 5: StartRoutine(HorseRace()); break;
        }
    }

    private static string BonusName(int bonusGame) => bonusGame switch
    {
        1 => "chest pick",
        2 => "wheel of fortune",
        3 => "memory cards",
        4 => "dice",
        5 => "horse race",
        _ => "bonus",
    };

    private static string Coins(double amount) => amount.ToString("0.##", CultureInfo.InvariantCulture);
}
