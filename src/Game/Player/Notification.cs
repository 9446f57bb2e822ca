using Tamber.Platform;

namespace Tamber.Game;

/// <summary>Texts of the bonus reminder.</summary>
public static class NotificationText
{
    public static string Application = "Tamber Slots";
    public static string Text = "Your bonus is ready, click here to collect";
}

/// <summary>The one repeating reminder that invites the player back for the bonus.</summary>
public static class Notification
{
    public const int ReminderId = 1;
    public const string LargeIcon = "app_icon";
    private static readonly NotificationAccent accent = new(255, 68, 68, 255);

    private static INotificationScheduler scheduler = new DesktopNotificationScheduler();

    /// <summary>The device's scheduler; the app sets it at start, tests put a recording one here.</summary>
    public static INotificationScheduler Scheduler
    {
        get => scheduler;
        set => scheduler = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Replaces the reminder: first after half the period, then every period (seconds).</summary>
    public static void SetNotification(int repeat)
    {
        scheduler.Cancel(ReminderId);
        scheduler.ScheduleRepeating(new RepeatingNotification(
            ReminderId,
            repeat / 2,
            repeat,
            NotificationText.Application,
            NotificationText.Text,
            accent,
            Sound: true,
            Vibration: true,
            Lights: true,
            LargeIcon));
    }

    public static void CancelNotification() => scheduler.Cancel(ReminderId);
}
