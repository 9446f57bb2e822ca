using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>A control that tells its hierarchy when every card is open; the game itself does not use it.</summary>
public class AllCardsOpenControl : Control
{
    public virtual void OnAllCardsOpen(Control control) => SignalHierarchy(nameof(OnAllCardsOpen), this);
}
