using Tamber.Platform;

namespace Tamber.Game.Tests.Services;

/// <summary>
/// One app run for the advert tests: a headless world on a manual wall clock, the maker's host
/// pointed at a loopback server (or at a port where nothing listens) and recording advert clients,
/// or the desktop stand-ins when a test watches the adverts themselves.
/// </summary>
public sealed class AdsRun
{
    public const float Frame = 1f / 64f;
    public static readonly DateTime Start = new(2026, 5, 4, 9, 30, 0, DateTimeKind.Utc);

    public AdsRun(string host, bool desktopAdverts = false, MemorySettingsStore? settings = null, TimeSpan? httpTimeout = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Settings.SetString(MakerServer.HostKey, host);
        Notification.Scheduler = new RecordingNotificationScheduler();
        World = new World(new WorldOptions
        {
            Settings = Settings,
            WallClock = Clock,
            Log = Log,
            Audio = new RecordingAudioOutput(),
            RethrowScriptErrors = true,
        });
        World.UseHttp(new HttpService(httpTimeout));
        if (!desktopAdverts) World.UseAdverts(Recording.Networks);
        // Class-wide values start fresh with every run of the app.
        Dialog.Consent.AgreeBool = false;
        Dialog.Consent.WindowClosed = false;
    }

    /// <summary>A run whose server cannot be reached.</summary>
    public static AdsRun Offline(bool desktopAdverts = false) => new($"http://127.0.0.1:{LoopbackServer.FreePort()}", desktopAdverts);

    public MemorySettingsStore Settings { get; }
    public ManualWallClock Clock { get; } = new(Start);
    public Log Log { get; } = new();
    public World World { get; }
    public RecordingAdNetworks Recording { get; } = new();
    public AdOverlay Overlay => AdOverlay.For(World);

    /// <summary>The player record, which brings the advert manager with it.</summary>
    public UserData Launch() => UserData.FindOrCreate(World);

    public AdvertManager Ads => World.FindWithTag(UserData.PlayerTag)!.RequireComponent<UserData>().Ads;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Steps frames until the condition holds; the answers of the loopback server take real time.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 8)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting: " + what);
            World.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets the advert manager's request end and the consent gate open (when consent was given).</summary>
    public void StepUntilAdvertsStart() => StepUntil(() => Log.Contains("reklama inicializacija"), "the adverts to start");

    public bool HasErrors => Log.Entries.Any(e => e.Level == LogLevel.Error);
}
