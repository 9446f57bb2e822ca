/*
 * Checks the bonus reminder: its timing and content, that a new one replaces the old, and the
 * desktop scheduler behind it. The scheduler is a class-wide value, so the constructor swaps in a
 * recorder for each test and Dispose puts the earlier one back.
 */
using Tamber.Platform;

namespace Tamber.Game.Tests.Player;

[Collection(ClassWideState.Name)]
public sealed class NotificationTests : IDisposable
{
    private readonly INotificationScheduler saved = Notification.Scheduler;
    private readonly RecordingNotificationScheduler recorder = new();

    public NotificationTests() => Notification.Scheduler = recorder;

    public void Dispose() => Notification.Scheduler = saved;

    /// <summary>
    /// The first delay is half the period in whole seconds: 172800 gives 86400, and 7 gives 3
    /// because the half is dropped.
    /// </summary>
    [Theory]
    [InlineData(172800, 86400L)]
    [InlineData(7, 3L)]
    public void ReminderIsFirstShownAfterHalfThePeriodThenEveryPeriod(int period, long firstDelay)
    {
        Notification.SetNotification(period);

        var n = Assert.Single(recorder.Scheduled.Values);
        Assert.Equal(new RepeatingNotification(1, firstDelay, period, "Tamber Slots", "Your bonus is ready, click here to collect",
            new NotificationAccent(255, 68, 68, 255), true, true, true, "app_icon"), n);
    }

    [Fact]
    public void EachCallReplacesTheReminder()
    {
        Notification.SetNotification(172800);
        Notification.SetNotification(172800);

        // The cancel has to come before the schedule, as both use id 1 and the other order would
        // remove the new reminder.
        Assert.Equal(new[] { "cancel 1", "schedule 1", "cancel 1", "schedule 1" }, recorder.Calls);
        Assert.Single(recorder.Scheduled);

        Notification.CancelNotification();
        Assert.Empty(recorder.Scheduled);
    }

    [Fact]
    public void DesktopStandInKeepsOneReminderAndLogsIt()
    {
        var log = new Log();
        var start = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock is fixed, so the first showing is exact: half of 172800 seconds is 24 hours
        // after start.
        var desktop = new DesktopNotificationScheduler(log, () => start);
        Notification.Scheduler = desktop;

        Notification.SetNotification(172800);
        Notification.SetNotification(172800);

        Assert.Single(desktop.Pending);
        Assert.Equal(start.AddHours(24), desktop.FirstShowUtc(1));
        Assert.True(log.Contains("Notification 1 scheduled"));
    }
}
