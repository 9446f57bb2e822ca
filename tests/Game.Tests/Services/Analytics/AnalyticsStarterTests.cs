/*
 * These tests run AnalyticsStarter in a headless world and compare the recorded analytics calls,
 * often as one exact list in order. Loading a scene only builds the object; the dependency check
 * and the set-up follow on stepped frames. Tests of set-up and scene changes therefore use
 * AnalyticsRun.Load, which also steps once, while tests of single reports call World.LoadScene
 * alone, so that no set-up call or log line mixes with theirs. Switches on the recording client
 * hold back its answers, which lets a test place them between frames.
 */
using Tamber.Game.Analytics;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services.Analytics;

/// <summary>
/// Each test makes its own AnalyticsRun, so the world, log and recorded calls are not shared
/// between tests.
/// </summary>
public sealed class AnalyticsStarterTests
{
    [Fact]
    public void The_first_frame_sets_the_client_up_in_order()
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.World.LoadScene(AnalyticsRun.Slot);

        Assert.Empty(run.Analytics.Calls); // nothing before the first frame
        run.Step();

        // The comparison fixes the order as well as the content: collection is switched on only
        // after the check, and the game's own "screen" event comes last. "screen_view" and
        // "screen" are separate events, and both are expected.
        Assert.Equal(new[]
        {
            "dependency check",
            "collection on",
            "current screen PlumFizz",
            "event screen_view screen_name=PlumFizz",
            "user property sign_up_method=Google",
            "session time-out 20 min",
            "event screen screen_name=PlumFizz",
        }, run.Analytics.Calls);
        Assert.Equal(AnalyticsStarter.HostClassName, run.Analytics.ScreenClass);
        Assert.True(run.Starter.AnalyticsInitialized);
        Assert.Equal(AnalyticsDependencyStatus.Available, run.Starter.DependencyStatus);
        // The ring holds each line with a line feed, and the same text also goes to the world's
        // log.
        Assert.Equal("Enabling data collection.\nSet user properties.\n", run.Starter.LogText);
        Assert.True(run.Log.Contains("Enabling data collection."));
    }

    /// <summary>
    /// Covers a check that is still open for several frames and is then answered from another
    /// thread.
    /// </summary>
    [Fact]
    public void The_answer_of_a_slow_check_is_taken_in_by_a_later_frame()
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.Analytics.AnswerChecksAtOnce = false;
        run.Load(AnalyticsRun.Slot);
        run.Step(3);
        Assert.False(run.Starter.AnalyticsInitialized);
        // UnavailableOther doubles as the value before any answer, so the status alone does not
        // tell a pending check from a failed one.
        Assert.Equal(AnalyticsDependencyStatus.UnavailableOther, run.Starter.DependencyStatus);

        // The answer may come from any thread; the script sees it on the next frame.
        var worker = new Thread(() => run.Analytics.AnswerDependencies(AnalyticsDependencyStatus.Available));
        worker.Start();
        // Joining guarantees that the answer has been given. That the starter is still not
        // initialized afterwards proves the answer waits for a frame and is not applied on the
        // worker thread.
        worker.Join();
        Assert.False(run.Starter.AnalyticsInitialized);
        run.Step();

        Assert.True(run.Starter.AnalyticsInitialized);
        Assert.Equal(new[] { "PlumFizz" }, run.ScreenEvents());
    }

    [Fact]
    public void Every_scene_change_reports_the_new_screen_once()
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.Load(AnalyticsRun.Slot);
        // Without this the object would unload with the slot scene and there would be nothing left
        // to report the changes.
        run.World.Find("Firebase")!.KeepAcrossLoads();

        // Wheel comes twice, so a starter that remembered screens already reported would fail on
        // the last round.
        foreach (var scene in new[] { AnalyticsRun.Other, AnalyticsRun.Third, AnalyticsRun.Other })
        {
            // Counting the calls beforehand isolates what one load adds: exactly two, with no
            // second check or set-up.
            var calls = run.Analytics.Calls.Count;
            run.Load(scene);
            Assert.Equal(new[] { "current screen " + scene, "event screen screen_name=" + scene }, run.Analytics.Calls.Skip(calls));
        }

        Assert.Equal(new[] { "PlumFizz", "Wheel", "Dice", "Wheel" }, run.ScreenEvents());
    }

    [Fact]
    public void The_scene_change_report_goes_with_its_object_so_set_ups_never_add_up()
    {
        // The object is not kept here, so each visit to the slot scene builds a new starter. A
        // handler left behind by an old one would add "Wheel" to the list or repeat a screen.
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.Load(AnalyticsRun.Slot);
        run.Load(AnalyticsRun.Other);
        run.Load(AnalyticsRun.Slot);
        run.Load(AnalyticsRun.Other);

        // The object unloads with its scene, before the change is told: only the two set-ups report.
        Assert.Equal(new[] { "PlumFizz", "PlumFizz" }, run.ScreenEvents());

        var kept = AnalyticsRun.WithAnalyticsStarter();
        kept.Load(AnalyticsRun.Slot);
        kept.Starter.GameObject.KeepAcrossLoads();
        kept.Load(AnalyticsRun.Other);
        // Covers the other way for the object to go: it survives one load, reports Wheel, and is
        // then destroyed by hand. Dice must go unreported.
        kept.World.Destroy(kept.Starter.GameObject);
        kept.Step();
        kept.Load(AnalyticsRun.Third);
        Assert.Equal(new[] { "PlumFizz", "Wheel" }, kept.ScreenEvents());
    }

    /// <summary>
    /// With false the dependency check stays open for the whole test, so the starter is alive but
    /// not set up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_is_always_reported_and_resume_sets_the_screen_only_after_set_up(bool answered)
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.Analytics.AnswerChecksAtOnce = answered;
        run.Load(AnalyticsRun.Slot);
        // Set-up has already set the screen once when the check was answered, so only the
        // difference made by the resume counts: one if set up, none if not.
        var screensBefore = run.Analytics.Calls.Count(c => c.StartsWith("current screen", StringComparison.Ordinal));

        run.World.SendPause(true);
        run.World.SendPause(false);
        run.World.SendQuit();

        Assert.Equal(1, run.Count("appPause"));
        Assert.Equal(1, run.Count("appQuit"));
        Assert.Empty(run.Analytics.EventsNamed("appPause").Single().Parameters);
        var screensAfter = run.Analytics.Calls.Count(c => c.StartsWith("current screen", StringComparison.Ordinal));
        Assert.Equal(answered ? 1 : 0, screensAfter - screensBefore);
    }

    /// <summary>
    /// A null fault means the check finished with the given status. Any other fault, even an empty
    /// one, means the check itself broke, which has to end as UnavailableOther.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsDependencyStatus.UnavailableMissing, null)]
    [InlineData(AnalyticsDependencyStatus.UnavailableUpdateRequired, null)]
    [InlineData(AnalyticsDependencyStatus.UnavailableOther, "the check broke down")]
    [InlineData(AnalyticsDependencyStatus.UnavailableOther, "")] // broke down without saying why
    public void A_failed_dependency_check_logs_the_status_and_sets_nothing_up(AnalyticsDependencyStatus status, string? fault)
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.Analytics.AnswerChecksAtOnce = false;
        run.Load(AnalyticsRun.Slot);
        // Testing for null and not for an empty string matters, as the last case would otherwise
        // be answered normally.
        if (fault is null) run.Analytics.AnswerDependencies(status);
        else run.Analytics.FailDependencyCheck(fault);
        run.Step();

        Assert.True(run.Log.Contains("Could not resolve all Firebase dependencies: " + status, LogLevel.Error));
        Assert.Equal(status, run.Starter.DependencyStatus);
        Assert.False(run.Starter.AnalyticsInitialized);
        // The failure is written to the world's log as an error and does not enter the ring.
        Assert.Equal("", run.Starter.LogText);

        run.Starter.GameObject.KeepAcrossLoads();
        run.Load(AnalyticsRun.Other);
        run.World.SendPause(true);
        run.World.SendPause(false);
        run.World.SendQuit();
        // The starter is kept across the load, yet the scene change and the resume add nothing.
        // Pause and quit are still reported because they do not depend on set-up.
        Assert.Equal(new[] { "dependency check", "event appPause", "event appQuit" }, run.Analytics.Calls);
    }

    /// <summary>
    /// Each line costs its length plus one for the line feed. With limit L, the third case holds 5
    /// + 5 + (L - 11) = L - 1 characters. Adding "new" makes L + 3, and dropping "old1" brings it
    /// to L - 2. In the fourth case "old1" already goes when the long line arrives, and "new" then
    /// pushes out "old2", leaving L - 3.
    /// </summary>
    public static TheoryData<string[], string> LogRings => new()
    {
        // a line longer than the ring: nothing is left
        { new[] { "first", new string('x', AnalyticsStarter.MaxLogSize + 1) }, "" },
        // exactly full with its line feed: kept
        { new[] { new string('a', AnalyticsStarter.MaxLogSize - 1) }, new string('a', AnalyticsStarter.MaxLogSize - 1) + "\n" },
        // just under the limit plus a short line: the oldest lines go one by one
        { new[] { "old1", "old2", new string('m', AnalyticsStarter.MaxLogSize - 12), "new" }, "old2\n" + new string('m', AnalyticsStarter.MaxLogSize - 12) + "\nnew\n" },
        { new[] { "old1", "old2", new string('m', AnalyticsStarter.MaxLogSize - 8), "new" }, new string('m', AnalyticsStarter.MaxLogSize - 8) + "\nnew\n" },
    };

    [Theory]
    [MemberData(nameof(LogRings))]
    public void The_debug_log_ring_keeps_at_most_its_limit_of_whole_lines(string[] lines, string expected)
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        // No frame is stepped, so the ring is empty when the lines go in and the lengths come out
        // exactly.
        run.World.LoadScene(AnalyticsRun.Slot);
        var firebase = run.Starter;

        foreach (var line in lines) firebase.DebugLog(line);

        Assert.Equal(expected, firebase.LogText);
        Assert.True(firebase.LogText.Length <= AnalyticsStarter.MaxLogSize);
        // The last line reaches the world's log even in the first case, where the ring drops it.
        Assert.True(run.Log.Contains(lines[^1]));
    }

    [Fact]
    public void Game_level_reports_the_level_with_its_source_and_under_the_description()
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.World.LoadScene(AnalyticsRun.Slot);

        run.Starter.AnalyticsGameLevel(3, "wheel");
        run.Starter.AnalyticsLevelUp(4);

        // One game level makes two events whose names differ only in case: "level" carries the
        // number and the source, and "Level" uses the description as the parameter's name.
        Assert.Equal(new[] { "event level level=3 source=wheel", "event Level wheel=3", "event level_up level=4" }, run.Analytics.Calls);
        var level = run.Analytics.EventsNamed("level").Single();
        // The recorded text would look the same for a string value, so the kind is checked
        // separately.
        Assert.Equal(AnalyticsValueKind.Integer, level.Parameter(AnalyticsNames.ParameterLevel)!.Value.Kind);
        Assert.Equal("Logging a level up event. 3\nLogging a level up event.\n", run.Starter.LogText);
    }

    /// <summary>
    /// The operations get no arguments, so the values in the expected calls, such as 42, come from
    /// the starter itself.
    /// </summary>
    public static TheoryData<string, string, string> OtherReports => new()
    {
        { nameof(AnalyticsStarter.AnalyticsLogin), "Logging a login event.", "event login" },
        { nameof(AnalyticsStarter.AnalyticsProgress), "Logging a progress event.", "event progress percent=0.4" },
        { nameof(AnalyticsStarter.AnalyticsScore), "Logging a post-score event.", "event post_score score=42" },
        { nameof(AnalyticsStarter.AnalyticsGroupJoin), "Logging a group join event.", "event join_group group_id=spoon_welders" },
        { nameof(AnalyticsStarter.ResetAnalyticsData), "Reset analytics data.", "reset" },
    };

    [Theory]
    [MemberData(nameof(OtherReports))]
    public void Each_other_report_logs_one_line_and_makes_one_call(string operation, string line, string call)
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.World.LoadScene(AnalyticsRun.Slot);

        // The operation is called by name, and the names come from nameof, so renaming a method
        // cannot silently leave its test behind.
        run.Starter.GameObject.SendMessage(operation);

        Assert.Equal(line + "\n", run.Starter.LogText);
        Assert.Equal(new[] { call }, run.Analytics.Calls);
    }

    /// <summary>
    /// The request is left open first, so each outcome arrives while the operation is already
    /// waiting.
    /// </summary>
    [Theory]
    [InlineData("completed", "App instance ID: 1f2e")]
    [InlineData("failed", "Encounted an error fetching app instance ID no network")]
    [InlineData("canceled", "App instance ID fetch was canceled.")]
    public void The_instance_id_answer_is_logged_on_a_later_frame(string outcome, string line)
    {
        var run = AnalyticsRun.WithAnalyticsStarter();
        run.Analytics.AnswerIdsAtOnce = false;
        run.World.LoadScene(AnalyticsRun.Slot);

        var pending = run.Starter.DisplayAnalyticsInstanceId();
        Assert.False(pending.IsDone);
        switch (outcome)
        {
            case "completed": run.Analytics.AnswerInstanceId("1f2e"); break;
            case "failed": run.Analytics.FailInstanceId("no network"); break;
            default: run.Analytics.CancelInstanceId(); break;
        }
        // Giving the answer must not write the line by itself; the waiting operation takes it in
        // on a later frame.
        Assert.DoesNotContain(line, run.Starter.LogText);
        run.Step(2);

        // Only the ending is compared, because the first frame also runs the set-up, which writes
        // lines of its own.
        Assert.EndsWith(line + "\n", run.Starter.LogText);
    }
}
