using System.Collections;
using System.Reflection;
using Tamber.Platform;

namespace Tamber.Game.Analytics;

/// <summary>
/// Starts the analytics client once the player has agreed and its dependencies check out, then
/// reports the screen at every scene change, and the app's pauses and quit. Before the agreement it
/// makes no call at all. Keeps the lines it logs in a ring for a debug view.
/// </summary>
public class AnalyticsStarter : Script
{
    public bool UIEnabled = true;
    public string LogText = "";
    public const int MaxLogSize = 16382;
    public AnalyticsDependencyStatus DependencyStatus = AnalyticsDependencyStatus.UnavailableOther;
    public bool AnalyticsInitialized;

    /// <summary>The class that hosts the game, reported as the class of every screen.</summary>
    public static readonly string HostClassName =
        Assembly.GetEntryAssembly()?.EntryPoint?.DeclaringType?.FullName ?? "Tamber.App.Program";

    private IAnalyticsClient Client => ReportingConsent.Analytics(World);

    private bool subscribed;

    protected override IEnumerator? OnStart() => CheckDependencies();

    private IEnumerator CheckDependencies()
    {
        yield return ReportingConsent.WaitUntilGiven(World);
        var check = Client.CheckAndFixDependencies();
        yield return check.WaitDone();
        // A check that broke down tells no status; the one from construction stands.
        if (check.IsCompleted) DependencyStatus = check.Result;
        if (DependencyStatus == AnalyticsDependencyStatus.Available) InitializeAnalytics();
        else Log.Error("Could not resolve all Firebase dependencies: " + DependencyStatus);
    }

    private void InitializeAnalytics()
    {
        var analytics = Client;
        DebugLog("Enabling data collection.");
        analytics.SetAnalyticsCollectionEnabled(true);
        AnalyticsScreen(World.ActiveSceneName);
        analytics.LogEvent(AnalyticsNames.EventScreenView, new AnalyticsParameter(AnalyticsNames.ParameterScreenName, World.ActiveSceneName));
        DebugLog("Set user properties.");
        analytics.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, "Google");
        analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(20));
        AnalyticsInitialized = true;
        // Taken off when this object goes; while it lives the reports go on across scene loads.
        if (!subscribed) World.ActiveSceneChanged += ChangedActiveScene;
        subscribed = true;
        Screen(World.ActiveSceneName);
    }

    private void AnalyticsScreen(string screen) => Client.SetCurrentScreen(screen, HostClassName);

    private void Screen(string screen) =>
        Client.LogEvent("screen", new AnalyticsParameter(AnalyticsNames.ParameterScreenName, screen));

    private void ChangedActiveScene(string current, string next)
    {
        // Runs inside the scene load: a client fault must not stop the load.
        try
        {
            AnalyticsScreen(next);
            Screen(next);
        }
        catch (Exception e)
        {
            World.Log.Error("Analytics could not report the screen '" + next + "': " + e.Message);
        }
    }

    protected override void OnDestroyed()
    {
        if (subscribed) World.ActiveSceneChanged -= ChangedActiveScene;
        subscribed = false;
    }

    protected override void OnPause(bool paused)
    {
        if (paused) Client.LogEvent("appPause");
        else if (AnalyticsInitialized) AnalyticsScreen(World.ActiveSceneName);
    }

    protected override void OnQuit() => Client.LogEvent("appQuit");

    public void DebugLog(string s)
    {
        s ??= "";
        Log.Info(s);
        LogText = TrimmedLog(LogText + s + "\n");
    }

    // Drops whole lines from the front until the text fits.
    private static string TrimmedLog(string text)
    {
        var start = 0;
        while (text.Length - start > MaxLogSize)
        {
            var lineFeed = text.IndexOf('\n', start);
            if (lineFeed < 0) return "";
            start = lineFeed + 1;
        }
        return start == 0 ? text : text[start..];
    }

    public void AnalyticsGameLevel(int level, string description) => LevelEvents.GameLevel(Client, DebugLog, level, description);

    public void AnalyticsLevelUp(int level) => LevelEvents.LevelUp(Client, DebugLog, level);

    public void AnalyticsLogin()
    {
        DebugLog("Logging a login event.");
        Client.LogEvent(AnalyticsNames.EventLogin);
    }

    public void AnalyticsProgress()
    {
        DebugLog("Logging a progress event.");
        Client.LogEvent("progress", new AnalyticsParameter("percent", 0.4));
    }

    public void AnalyticsScore()
    {
        DebugLog("Logging a post-score event.");
        Client.LogEvent(AnalyticsNames.EventPostScore, new AnalyticsParameter(AnalyticsNames.ParameterScore, 42));
    }

    public void AnalyticsGroupJoin()
    {
        DebugLog("Logging a group join event.");
        Client.LogEvent(AnalyticsNames.EventJoinGroup, new AnalyticsParameter(AnalyticsNames.ParameterGroupId, "spoon_welders"));
    }

    public void ResetAnalyticsData()
    {
        DebugLog("Reset analytics data.");
        Client.ResetAnalyticsData();
    }

    public AnalyticsTask<string> DisplayAnalyticsInstanceId()
    {
        var pending = Client.GetAnalyticsInstanceId();
        StartRoutine(ReportInstanceId(pending));
        return pending;
    }

    private IEnumerator ReportInstanceId(AnalyticsTask<string> pending)
    {
        yield return pending.WaitDone();
        if (pending.IsCanceled) DebugLog("App instance ID fetch was canceled.");
        else if (pending.IsFaulted) DebugLog(Num.Format("Encounted an error fetching app instance ID {0}", pending.Error));
        else DebugLog(Num.Format("App instance ID: {0}", pending.Result ?? ""));
    }
}

/// <summary>The two level events, shared by the analytics starter and the kept-alive reporter.</summary>
internal static class LevelEvents
{
    public static void GameLevel(IAnalyticsClient analytics, Action<string> log, int level, string description)
    {
        description ??= "";
        log("Logging a level up event. " + Num.Text(level));
        analytics.LogEvent("level",
            new AnalyticsParameter(AnalyticsNames.ParameterLevel, level),
            new AnalyticsParameter(AnalyticsNames.ParameterSource, description));
        analytics.LogEvent("Level", new AnalyticsParameter(description, level));
    }

    public static void LevelUp(IAnalyticsClient analytics, Action<string> log, int level)
    {
        log("Logging a level up event.");
        analytics.LogEvent(AnalyticsNames.EventLevelUp, new AnalyticsParameter(AnalyticsNames.ParameterLevel, level));
    }
}
