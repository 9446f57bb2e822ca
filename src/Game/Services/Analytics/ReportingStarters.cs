using Tamber.Platform;

namespace Tamber.Game.Analytics;

/// <summary>
/// Puts the four reporting starters on one object that lives for the whole run. The kept-alive
/// reporter goes first: when the scene is built again, it removes the new copy before the others
/// act, so activation, attribution and the screen reports happen once, not once per visit.
/// </summary>
public static class ReportingStarters
{
    public const string ObjectName = "Analytics";

    /// <summary>Adds the starters to <paramref name="holder"/>, a root object of its own (it is kept across loads).</summary>
    public static void AddTo(GameObject holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (holder.Transform.Parent is not null)
        {
            holder.World.Log.Error($"Analytics starters need an object of their own at the top of the scene; '{holder.Name}' has a parent, so none were added");
            return;
        }
        holder.AddComponent<GameAnalytics>();
        // Outside a scene build the copy is already gone here.
        if (holder.IsDestroyed) return;
        holder.AddComponent<AnalyticsStarter>();
        holder.AddComponent<AppEventsStarter>();
        holder.AddComponent<AttributionStarter>();
    }
}
