using Tamber.Game.Analytics;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services.Analytics;

/// <summary>
/// A headless world with recording reporting clients and two small scenes: "PlumFizz", built by the
/// test's own builder, and the empty "Wheel" and "Dice".
/// </summary>
internal sealed class AnalyticsRun
{
    public const float Frame = 1f / 64f;
    public const string Slot = "PlumFizz";
    public const string Other = "Wheel";
    public const string Third = "Dice";

    /// <summary>With <paramref name="consented"/> the player's agreement is stored, as after an earlier run's I AGREE.</summary>
    public AnalyticsRun(Action<World> buildSlot, bool consented = true)
    {
        World = new World(new WorldOptions { Log = Log, RethrowScriptErrors = true });
        if (consented) World.Settings.SetInt(Dialog.Consent.AgreeKey, 1);
        World.UseAnalytics(Analytics);
        World.UseAppEvents(AppEvents);
        World.UseAttribution(Attribution);
        World.Scenes.Register(Slot, buildSlot);
        World.Scenes.Register(Other, _ => { });
        World.Scenes.Register(Third, _ => { });
    }

    /// <summary>A slot scene holding only <see cref="AnalyticsStarter"/>.</summary>
    public static AnalyticsRun WithAnalyticsStarter() => new(w => w.CreateObject("Firebase").AddComponent<AnalyticsStarter>());

    /// <summary>A slot scene holding the starters as the game's scene data places them.</summary>
    public static AnalyticsRun WithStarters() => new(w => ReportingStarters.AddTo(w.CreateObject(ReportingStarters.ObjectName)));

    public Log Log { get; } = new();
    public World World { get; }
    public RecordingAnalyticsClient Analytics { get; } = new();
    public RecordingAppEventsClient AppEvents { get; } = new();
    public RecordingAttributionService Attribution { get; } = new();

    public AnalyticsStarter Starter => World.FindObjectOfType<AnalyticsStarter>()!;

    /// <summary>Loads a scene and runs its first frame, the way the game arrives in it.</summary>
    public void Load(string scene)
    {
        World.LoadScene(scene);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    public string[] ScreenEvents() =>
        Analytics.EventsNamed("screen").Select(e => e.Parameter(AnalyticsNames.ParameterScreenName)!.Value.Text).ToArray();

    public int Count(string eventName) => Analytics.EventsNamed(eventName).Count();
}
