namespace Tamber.Game.Bonus.HorseRace;

/// <summary>Marks a field as read-only for an inspector; it changes nothing while the game runs.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ImmutableAttribute : Attribute
{
    private bool isEnabled;

    public ImmutableAttribute() => isEnabled = true;

    public ImmutableAttribute(bool isLocked) => isEnabled = isLocked;
}
