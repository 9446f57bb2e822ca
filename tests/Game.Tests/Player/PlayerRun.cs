using Tamber.Platform;

namespace Tamber.Game.Tests.Player;

/// <summary>
/// One app run with the player record: a headless world on a manual wall clock, a settings store
/// that outlives the run (so a new run is a relaunch) and a recording notification scheduler.
/// </summary>
public sealed class PlayerRun
{
    public const float Frame = 1f / 64f;
    public static readonly DateTime Start = new(2026, 3, 28, 22, 0, 0, DateTimeKind.Utc);

    public PlayerRun(MemorySettingsStore? settings = null, ManualWallClock? clock = null, RecordingNotificationScheduler? reminders = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Clock = clock ?? new ManualWallClock(Start);
        Reminders = reminders ?? new RecordingNotificationScheduler();
        Notification.Scheduler = Reminders;
        World = new World(new WorldOptions
        {
            Settings = Settings,
            WallClock = Clock,
            Audio = Audio,
            Log = Log,
            RethrowScriptErrors = true,
        });
    }

    public MemorySettingsStore Settings { get; }
    public ManualWallClock Clock { get; }
    public RecordingNotificationScheduler Reminders { get; }
    public RecordingAudioOutput Audio { get; } = new();
    public Log Log { get; } = new();
    public World World { get; }

    public UserData Launch() => UserData.FindOrCreate(World);

    /// <summary>A cold start on the same store and clock.</summary>
    public PlayerRun Relaunch() => new(Settings, Clock, Reminders);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public bool HasErrors => Log.Entries.Any(e => e.Level == LogLevel.Error);
}

/// <summary>Stands in for the slot machine's object: counts the messages the record sends it.</summary>
public sealed class CollectBonusProbe : Script
{
    public int Calls;
    public void ShowCollectBonus() => Calls++;
}
