using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>The prize of one wheel segment.</summary>
public class WheelIcon : Script
{
    /// <summary>The prize's name, shown before the amount.</summary>
    public string Description = "";

    /// <summary>The prize in coins.</summary>
    public int Value;
}
