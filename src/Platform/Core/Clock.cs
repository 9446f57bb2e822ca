namespace Tamber.Platform;

/// <summary>Wall-clock source; injectable so tests can move time and switch time zones.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo Zone { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo Zone => TimeZoneInfo.Local;
}

/// <summary>A wall clock that tests set and move by hand.</summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTime utcNow;

    public ManualWallClock(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        UtcNow = utcNow;
        Zone = zone ?? TimeZoneInfo.Utc;
    }

    /// <summary>Whatever kind a test sets, the value is read as the UTC instant.</summary>
    public DateTime UtcNow
    {
        get => utcNow;
        set => utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }
    public TimeZoneInfo Zone { get; set; }
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>A calendar that starts at a fixed instant and runs with a clock's frame time, in UTC.</summary>
public sealed class FrameWallClock : IWallClock
{
    private readonly DateTime startUtc;
    private Clock? clock;

    public FrameWallClock(DateTime startUtc) => this.startUtc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    /// <summary>The clock whose frame time moves this calendar (set once the world exists).</summary>
    public void Follow(Clock frames) => clock = frames;

    public DateTime UtcNow => startUtc + TimeSpan.FromSeconds(clock?.HostSinceStart ?? 0);
    public TimeZoneInfo Zone => TimeZoneInfo.Utc;
}

/// <summary>Frame time, time since start and the local date-time.</summary>
public sealed class Clock
{
    public const float MaxDelta = 0.1f;

    public Clock(IWallClock? wall = null) => Wall = wall ?? new SystemWallClock();

    public IWallClock Wall { get; set; }

    /// <summary>Scaled frame delta in seconds, capped at <see cref="MaxDelta"/>.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the world started.</summary>
    public double SinceStart { get; private set; }
    public float Time => (float)SinceStart;
    public double RealSinceStart { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Local date-time of the wall clock's zone.</summary>
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(Wall.UtcNow, Wall.Zone) is var t
        ? DateTime.SpecifyKind(t, DateTimeKind.Local) : default;

    public DateTime UtcNow => Wall.UtcNow;

    /// <summary>
    /// Seconds of frame time since start, counted also while the world is suspended (an advert card
    /// over the game): what waits outside the game's own time still runs on the game's clock, so a
    /// headless run at a fixed frame time is the same every time.
    /// </summary>
    public double HostSinceStart { get; private set; }

    internal void Advance(float rawDelta, bool suspended = false)
    {
        HostSinceStart += Math.Clamp(rawDelta, 0f, MaxDelta);
        if (suspended) rawDelta = 0f;
        UnscaledDeltaTime = Math.Clamp(rawDelta, 0f, MaxDelta);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        SinceStart += DeltaTime;
        RealSinceStart += UnscaledDeltaTime;
        FrameCount++;
    }
}
