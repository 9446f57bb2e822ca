using Tamber.Platform;

namespace Tamber.Game;

// The class-wide values carry a result across a scene load; they live for the run and are never stored.

/// <summary>Win of the memory and dice games.</summary>
public class MemoryScore
{
    public static float Coins;
    private float tempCoins;

    public float GetCoins() => tempCoins = Coins;
    public void SetCoins(float coin) => Coins = coin;
}

/// <summary>Prize of the wheel of fortune.</summary>
public class WheelScore
{
    public static float Coins;
    public float TempCoins;

    public float GetCoins() => TempCoins = Coins;
    public void SetCoins(float coin) => Coins = coin;
}

/// <summary>Stake and result of the double-up game and the horse race.</summary>
public class BetScore
{
    public static float Coins;
    public static bool IsBetGame;
    private float tempCoins;

    public float GetCoins() => tempCoins = Coins;
    public void SetCoins(float coin) => Coins = coin;
}

/// <summary>The balance handed to the leaderboard screen.</summary>
public class Score
{
    // Double, as the balance is: a float loses single coins above 16,777,216.
    public static double Coins;
    public int TempCoins;

    /// <summary>The balance truncated toward zero (clamped to the integer range, NaN as 0).</summary>
    public int GetCoins()
    {
        var whole = Math.Truncate((double)Coins);
        TempCoins = double.IsNaN(whole) ? 0 : (int)Math.Clamp(whole, int.MinValue, int.MaxValue);
        return TempCoins;
    }
}

public static class DefaultScenes
{
    public static string MainScene = "PlumFizz";
}

/// <summary>An empty marker component.</summary>
public class EmptyMarker : Script
{
}
