using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Analytics;

/// <summary>
/// Whether the player has agreed to reporting: the consent panel's agreement, given in this run or
/// stored from an earlier one. Until then the reporting starters make no call to any client.
/// </summary>
public static class ReportingConsent
{
    public static bool Given(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Settings.GetInt(Dialog.Consent.AgreeKey) == 1;
    }

    /// <summary>A routine step that waits, one frame at a time, until the player has agreed.</summary>
    public static IEnumerator WaitUntilGiven(World world)
    {
        while (!Given(world)) yield return null;
    }

    /// <summary>The world's analytics client once the player has agreed; before that one that records nothing.</summary>
    public static IAnalyticsClient Analytics(World world) => Given(world) ? world.Analytics : SilentAnalytics.Instance;

    /// <summary>Takes every call and keeps none; its answers never arrive.</summary>
    private sealed class SilentAnalytics : IAnalyticsClient
    {
        public static readonly SilentAnalytics Instance = new();

        public AnalyticsTask<AnalyticsDependencyStatus> CheckAndFixDependencies() => new(new TaskCompletionSource<AnalyticsDependencyStatus>().Task);
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void SetCurrentScreen(string screenName, string screenClass) { }
        public void LogEvent(string name, params AnalyticsParameter[] parameters) { }
        public void SetUserProperty(string name, string value) { }
        public void SetSessionTimeoutDuration(TimeSpan timeout) { }
        public void ResetAnalyticsData() { }
        public AnalyticsTask<string> GetAnalyticsInstanceId() => new(Task.FromCanceled<string>(new CancellationToken(true)));
    }
}
