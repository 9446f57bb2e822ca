namespace Tamber.Platform;

/// <summary>Accent colour of a notification, one byte per channel.</summary>
public readonly record struct NotificationAccent(byte Red, byte Green, byte Blue, byte Alpha);

/// <summary>A local notification shown first after <see cref="FirstDelaySeconds"/> and then every <see cref="IntervalSeconds"/>.</summary>
public sealed record RepeatingNotification(
    int Id,
    long FirstDelaySeconds,
    long IntervalSeconds,
    string Title,
    string Text,
    NotificationAccent Accent,
    bool Sound,
    bool Vibration,
    bool Lights,
    string LargeIcon);

/// <summary>The device's local notification scheduler.</summary>
public interface INotificationScheduler
{
    void Cancel(int id);

    /// <summary>Schedules the notification; one already scheduled with the same id is replaced.</summary>
    void ScheduleRepeating(RepeatingNotification notification);
}

/// <summary>
/// The desktop has no notification centre the game can reach, so the schedule is only kept and
/// logged. Shared by every world of the process, hence the lock.
/// </summary>
public sealed class DesktopNotificationScheduler : INotificationScheduler
{
    private readonly Dictionary<int, (RepeatingNotification Notification, DateTime ScheduledUtc)> pending = new();
    private readonly Func<DateTime> utcNow;
    private readonly Lock gate = new();

    public DesktopNotificationScheduler(Log? log = null, Func<DateTime>? utcNow = null)
    {
        Log = log;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Where the schedule is reported; null keeps it silent.</summary>
    public Log? Log { get; set; }

    public IReadOnlyCollection<RepeatingNotification> Pending
    {
        get { lock (gate) return pending.Values.Select(p => p.Notification).ToArray(); }
    }

    /// <summary>When the notification would first show, or null when none has that id.</summary>
    public DateTime? FirstShowUtc(int id)
    {
        lock (gate) return pending.TryGetValue(id, out var p) ? p.ScheduledUtc.AddSeconds(p.Notification.FirstDelaySeconds) : null;
    }

    public void Cancel(int id)
    {
        bool removed;
        lock (gate) removed = pending.Remove(id);
        if (removed) Log?.Info($"Notification {Num.Text(id)} cancelled");
    }

    public void ScheduleRepeating(RepeatingNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.IntervalSeconds <= 0 || notification.FirstDelaySeconds < 0)
        {
            Log?.Error($"Notification {Num.Text(notification.Id)} refused: first delay {notification.FirstDelaySeconds} s, interval {notification.IntervalSeconds} s");
            return;
        }
        lock (gate) pending[notification.Id] = (notification, utcNow());
        Log?.Info(FormattableString.Invariant(
            $"Notification {notification.Id} scheduled: \"{notification.Title}\", first in {notification.FirstDelaySeconds} s, then every {notification.IntervalSeconds} s"));
    }
}

/// <summary>Keeps every call in order so tests can check what the game asked for.</summary>
public sealed class RecordingNotificationScheduler : INotificationScheduler
{
    private readonly Dictionary<int, RepeatingNotification> scheduled = new();
    private readonly List<string> calls = new();

    /// <summary>"cancel ID" and "schedule ID" in call order.</summary>
    public IReadOnlyList<string> Calls => calls;

    public IReadOnlyDictionary<int, RepeatingNotification> Scheduled => scheduled;

    public void Cancel(int id)
    {
        calls.Add(FormattableString.Invariant($"cancel {id}"));
        scheduled.Remove(id);
    }

    public void ScheduleRepeating(RepeatingNotification notification)
    {
        calls.Add(FormattableString.Invariant($"schedule {notification.Id}"));
        scheduled[notification.Id] = notification;
    }

    public void Clear()
    {
        calls.Clear();
        scheduled.Clear();
    }
}
