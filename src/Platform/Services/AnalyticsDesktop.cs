namespace Tamber.Platform;

/// <summary>
/// Desktop stand-in of the analytics client: nothing leaves the machine. Each call is kept (the
/// latest few hundred) and written to the debug log; user property values and the instance id,
/// which could identify a player, are never written.
/// </summary>
public sealed class DesktopAnalyticsClient : IAnalyticsClient
{
    public const int KeptCalls = 256;

    // No install to tell apart on the desktop, so every run reports the same id.
    public const string InstanceId = "00000000000000000000000000000000";

    private readonly Log? log;
    private readonly Queue<string> calls = new();

    public DesktopAnalyticsClient(Log? log = null) => this.log = log;

    public IReadOnlyCollection<string> Calls => calls;
    /// <summary>Off until the game switches it on (after the player has agreed).</summary>
    public bool CollectionEnabled { get; private set; }
    public string CurrentScreen { get; private set; } = "";
    public int EventCount { get; private set; }

    public AnalyticsTask<AnalyticsDependencyStatus> CheckAndFixDependencies()
    {
        Note("dependency check");
        return AnalyticsTask<AnalyticsDependencyStatus>.Completed(AnalyticsDependencyStatus.Available);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Note(enabled ? "collection on" : "collection off");
    }

    public void SetCurrentScreen(string screenName, string screenClass)
    {
        CurrentScreen = screenName ?? "";
        Note("screen " + CurrentScreen);
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        // With collection off the client drops events, as the real one does.
        if (!CollectionEnabled) return;
        EventCount++;
        var line = new System.Text.StringBuilder("event ").Append(name);
        foreach (var p in parameters) line.Append(' ').Append(p.ToString());
        Note(line.ToString());
    }

    public void SetUserProperty(string name, string value) => Note("user property " + name);

    public void SetSessionTimeoutDuration(TimeSpan timeout) => Note("session time-out " + Num.Format(timeout.TotalSeconds, "0") + " s");

    public void ResetAnalyticsData() => Note("reset");

    public AnalyticsTask<string> GetAnalyticsInstanceId()
    {
        Note("instance id");
        return AnalyticsTask<string>.Completed(InstanceId);
    }

    private void Note(string call)
    {
        if (calls.Count >= KeptCalls) calls.Dequeue();
        calls.Enqueue(call);
        log?.Info("Analytics (desktop, not sent): " + call);
    }
}
