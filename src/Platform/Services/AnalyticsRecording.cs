/*
 * Stands in for the analytics client and keeps what it is told in memory, so that a test can read
 * it back. Each interface call adds a line to one shared call list, and events, user properties,
 * screen and time-out are also kept in typed form. Dependency checks and instance id requests
 * either return a completed task or park a completion source in a pending list. Parked requests
 * end only when a test calls the matching answer, fail or cancel method, so the request must come
 * first.
 */
namespace Tamber.Platform;

/// <summary>An event as the recording client got it.</summary>
public sealed record RecordedAnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    public AnalyticsParameter? Parameter(string name)
    {
        // The first parameter with the name wins if it occurs twice, and null means the event has
        // none.
        foreach (var p in Parameters)
            if (p.Name == name) return p;
        return null;
    }

    public override string ToString() => Parameters.Count == 0 ? Name : Name + " " + string.Join(" ", Parameters);
}

/// <summary>
/// Recording analytics client: every call is kept in order as a short text. The dependency check
/// and the instance id answer at once unless a test holds them back and answers by hand.
/// </summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    private readonly List<string> calls = new();
    private readonly List<RecordedAnalyticsEvent> events = new();
    private readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);
    /// <summary>
    /// A source stays here from the held-back request until one answer or failure ends it along
    /// with all the others waiting.
    /// </summary>
    private readonly List<TaskCompletionSource<AnalyticsDependencyStatus>> pendingChecks = new();
    private readonly List<TaskCompletionSource<string>> pendingIds = new();

    public IReadOnlyList<string> Calls => calls;
    public IReadOnlyList<RecordedAnalyticsEvent> Events => events;
    public IReadOnlyDictionary<string, string> UserProperties => userProperties;
    public bool CollectionEnabled { get; private set; }
    public string CurrentScreen { get; private set; } = "";
    public string ScreenClass { get; private set; } = "";
    public TimeSpan? SessionTimeout { get; private set; }

    /// <summary>When false, checks wait for <see cref="AnswerDependencies"/>.</summary>
    public bool AnswerChecksAtOnce { get; set; } = true;

    /// <summary>
    /// Read at the moment of an at-once check; checks already waiting get the status passed to
    /// AnswerDependencies instead.
    /// </summary>
    public AnalyticsDependencyStatus DependencyAnswer { get; set; } = AnalyticsDependencyStatus.Available;

    /// <summary>When false, instance id requests wait for a test to answer them.</summary>
    public bool AnswerIdsAtOnce { get; set; } = true;

    public string InstanceId { get; set; } = "recorded-instance";

    /// <summary>
    /// The filter runs on each enumeration, so a result kept by a test also shows events logged
    /// later.
    /// </summary>
    public IEnumerable<RecordedAnalyticsEvent> EventsNamed(string name) => events.Where(e => e.Name == name);

    public AnalyticsTask<AnalyticsDependencyStatus> CheckAndFixDependencies()
    {
        calls.Add("dependency check");
        if (AnswerChecksAtOnce) return AnalyticsTask<AnalyticsDependencyStatus>.Completed(DependencyAnswer);
        // Continuations must not run inside TrySetResult: one that asked for another check would
        // add to pendingChecks while the answering loop walks it.
        var source = new TaskCompletionSource<AnalyticsDependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        pendingChecks.Add(source);
        return new AnalyticsTask<AnalyticsDependencyStatus>(source.Task);
    }

    /// <summary>Answers every check still waiting.</summary>
    public void AnswerDependencies(AnalyticsDependencyStatus status)
    {
        // With nothing waiting this does nothing, and the status is not remembered for later
        // checks.
        foreach (var source in pendingChecks) source.TrySetResult(status);
        pendingChecks.Clear();
    }

    public void FailDependencyCheck(string error)
    {
        foreach (var source in pendingChecks) source.TrySetException(new InvalidOperationException(error));
        pendingChecks.Clear();
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        calls.Add($"collection {(enabled ? "on" : "off")}");
    }

    public void SetCurrentScreen(string screenName, string screenClass)
    {
        CurrentScreen = screenName;
        ScreenClass = screenClass;
        calls.Add("current screen " + screenName);
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        // Events are recorded even while collection is off, unlike in the desktop client. The
        // array is copied so that a caller reusing it cannot alter the record.
        var recorded = new RecordedAnalyticsEvent(name, parameters.ToArray());
        events.Add(recorded);
        calls.Add("event " + recorded);
    }

    public void SetUserProperty(string name, string value)
    {
        userProperties[name] = value;
        calls.Add($"user property {name}={value}");
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        SessionTimeout = timeout;
        // The text is in minutes, so 1800 seconds reads "session time-out 30 min"; SessionTimeout
        // keeps the exact value.
        calls.Add("session time-out " + Num.Format(timeout.TotalMinutes, "0") + " min");
    }

    /// <summary>
    /// Only the call is noted; recorded events and user properties stay readable.
    /// </summary>
    public void ResetAnalyticsData() => calls.Add("reset");

    public AnalyticsTask<string> GetAnalyticsInstanceId()
    {
        calls.Add("instance id");
        if (AnswerIdsAtOnce) return AnalyticsTask<string>.Completed(InstanceId);
        var source = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        pendingIds.Add(source);
        return new AnalyticsTask<string>(source.Task);
    }

    public void AnswerInstanceId(string id) => EndIds(s => s.TrySetResult(id));
    public void FailInstanceId(string error) => EndIds(s => s.TrySetException(new InvalidOperationException(error)));
    public void CancelInstanceId() => EndIds(s => s.TrySetCanceled());

    /// <summary>
    /// Ends all waiting id requests the same way, then forgets them, so a later request needs its
    /// own answer.
    /// </summary>
    private void EndIds(Action<TaskCompletionSource<string>> end)
    {
        foreach (var source in pendingIds) end(source);
        pendingIds.Clear();
    }
}
