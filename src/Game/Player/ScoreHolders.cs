using Tamber.Platform;

namespace Tamber.Game;

// The class-wide values carry a result across a scene load; they live for the run and are never stored.

/// <summary>Win of the memory and dice games.</summary>
public class MemoryScore
{
    public static float coins;
    public float tempCoins;

    public float getCoins() => tempCoins = coins;
    public void setCoins(float coin) => coins = coin;
}

/// <summary>Prize of the wheel of fortune.</summary>
public class WheelScore
{
    public static float coins;
    public float tempCoins;

    public float getCoins() => tempCoins = coins;
    public void setCoins(float coin) => coins = coin;
}

/// <summary>Stake and result of the double-up game and the horse race.</summary>
public class BetScore
{
    public static float coins;
    public static bool isBetGame;
    public float tempCoins;

    public float getCoins() => tempCoins = coins;
    public void setCoins(float coin) => coins = coin;
}

/// <summary>The balance handed to the leaderboard screen.</summary>
public class Score
{
    // Double, as the balance is: a float loses single coins above 16,777,216.
    public static double coins;
    public int tempCoins;

    /// <summary>The balance truncated toward zero (clamped to the integer range, NaN as 0).</summary>
    public int getCoins()
    {
        var whole = Math.Truncate((double)coins);
        tempCoins = double.IsNaN(whole) ? 0 : (int)Math.Clamp(whole, int.MinValue, int.MaxValue);
        return tempCoins;
    }
}

public static class DefData
{
    public static string mainScene = "PlumFizz";
}

/// <summary>An empty marker component.</summary>
public class Proba : Script
{
}
