using Tamber.Platform;

namespace Tamber.Game.Analytics;

/// <summary>One reporter of level events for the whole run; a later copy removes its object at once.</summary>
public class GameAnalytics : Script
{
    public static GameAnalytics? Instance;

    protected override void OnCreate()
    {
        if (IsLive(Instance) && Instance != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
        GameObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    // One left behind by an earlier world (another run in the same process) does not count.
    private bool IsLive(GameAnalytics? other) =>
        other is { IsAttached: true } && !other.GameObject.IsDestroyed && other.World == World;

    public void GameLevel(int level, string description) => LevelEvents.GameLevel(ReportingConsent.Analytics(World), Log.Info, level, description);

    public void GameLevelUp(int level) => LevelEvents.LevelUp(ReportingConsent.Analytics(World), Log.Info, level);
}
