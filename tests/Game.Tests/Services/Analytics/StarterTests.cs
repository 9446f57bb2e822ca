/*
 * These tests cover the objects that start reporting: GameAnalytics, AppEventsStarter,
 * AttributionStarter and the set that ReportingStarters adds. They load scenes repeatedly and send
 * pause and resume, then check that each client is started once and that no duplicate object
 * reports. GameAnalytics.Instance and AttributionKeys.Key are class-wide, so the constructor
 * clears the first and the tests that change the second restore it.
 */
using Tamber.Game.Analytics;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services.Analytics;

/// <summary>
/// Tests in one collection run one after another, which keeps other classes in it from changing the
/// shared statics midway.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class StarterTests
{
    /// <summary>
    /// The test framework creates a new object for each test, so this runs before each of them.
    /// </summary>
    public StarterTests() => GameAnalytics.Instance = null;

    [Fact]
    public void A_second_game_analytics_is_destroyed_when_created_and_the_first_survives_loads()
    {
        // Both objects are built by the same scene, so creation order decides which one stays.
        var run = new AnalyticsRun(w =>
        {
            w.CreateObject("first").AddComponent<GameAnalytics>();
            w.CreateObject("second").AddComponent<GameAnalytics>();
        });
        run.Load(AnalyticsRun.Slot);
        var first = GameAnalytics.Instance!;

        Assert.Equal("first", first.Name);
        Assert.Null(run.World.Find("second"));

        // Leaving and returning builds "first" and "second" again while the original is still
        // alive, so neither copy may take its place.
        run.Load(AnalyticsRun.Other);
        run.Load(AnalyticsRun.Slot); // both new copies go

        Assert.Same(first, GameAnalytics.Instance);
        Assert.Single(run.World.FindObjectsOfType<GameAnalytics>());
        Assert.False(first.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The old instance is still set but belongs to another world. Treating it as a duplicate would
    /// destroy the only object the new world has.
    /// </summary>
    [Fact]
    public void An_instance_left_by_an_earlier_run_does_not_block_a_new_one()
    {
        var earlier = new AnalyticsRun(w => w.CreateObject("old").AddComponent<GameAnalytics>());
        earlier.Load(AnalyticsRun.Slot);

        var run = new AnalyticsRun(w => w.CreateObject("new").AddComponent<GameAnalytics>());
        run.Load(AnalyticsRun.Slot);

        Assert.Equal("new", GameAnalytics.Instance!.Name);
        Assert.NotNull(run.World.Find("new"));
    }

    [Fact]
    public void Game_analytics_level_events_match_the_starters()
    {
        var run = new AnalyticsRun(w => w.CreateObject("levels").AddComponent<GameAnalytics>());
        run.Load(AnalyticsRun.Slot);

        GameAnalytics.Instance!.GameLevel(3, "wheel");
        GameAnalytics.Instance.GameLevelUp(4);

        // The list matches what AnalyticsStarter sends for the same level and level-up, so a
        // change to either has to be made in both. It also shows that loading GameAnalytics makes
        // no analytics call of its own.
        Assert.Equal(new[] { "event level level=3 source=wheel", "event Level wheel=3", "event level_up level=4" }, run.Analytics.Calls);
        Assert.True(run.Log.Contains("Logging a level up event. 3"));
    }

    /// <summary>
    /// With false the client's initialization stays open until the test completes it, and the
    /// activation must wait for that.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void App_events_report_an_activation_on_the_first_frame_and_at_every_resume(bool initializeAtOnce)
    {
        var run = new AnalyticsRun(w => w.CreateObject("events").AddComponent<AppEventsStarter>());
        run.AppEvents.InitializeAtOnce = initializeAtOnce;
        run.World.LoadScene(AnalyticsRun.Slot);
        run.Step();

        Assert.Equal(new[] { "init" }, run.AppEvents.Calls.Take(1));
        Assert.Equal(initializeAtOnce ? 1 : 0, run.AppEvents.Activations);
        // Completing the initialization reports the activation directly, without another frame.
        if (!initializeAtOnce) run.AppEvents.CompleteInit();
        Assert.Equal(1, run.AppEvents.Activations);

        run.Step(10);
        run.World.SendPause(true);
        // Going into the background reports nothing. The two resumes that follow raise the count
        // from 1 to 3.
        Assert.Equal(1, run.AppEvents.Activations);
        run.World.SendPause(false);
        run.World.SendPause(true);
        run.World.SendPause(false);

        Assert.Equal(3, run.AppEvents.Activations);
        // Resuming must not initialize the client again.
        Assert.Single(run.AppEvents.Calls, "init");
    }

    [Fact]
    public void Attribution_connects_once_with_the_publisher_key()
    {
        // The key is class-wide, so it is put back in the finally block even when an assertion
        // fails.
        var saved = AttributionKeys.Key;
        AttributionKeys.Key = "ATTRIBUTIONKEY0000000000000000AB";
        try
        {
            var run = new AnalyticsRun(w => w.CreateObject("attribution").AddComponent<AttributionStarter>());
            run.World.LoadScene(AnalyticsRun.Slot);
            // Loading the scene only creates the object; the connection waits for the first frame.
            Assert.Empty(run.Attribution.Connected);

            run.Step(5);
            run.World.SendPause(true);
            run.World.SendPause(false);

            // Five frames and a resume still give one connection.
            Assert.Equal(new[] { "ATTRIBUTIONKEY0000000000000000AB" }, run.Attribution.Connected);
        }
        finally
        {
            AttributionKeys.Key = saved;
        }
    }

    [Fact]
    public void The_starters_act_once_however_often_the_slot_scene_is_built()
    {
        var run = AnalyticsRun.WithStarters();
        run.Load(AnalyticsRun.Slot);
        // The slot scene is built four times in all, each time with a new set of starters beside
        // the one that was kept.
        for (var i = 0; i < 3; i++)
        {
            run.Load(AnalyticsRun.Other);
            run.Load(AnalyticsRun.Slot);
        }
        run.World.SendPause(true);
        run.World.SendPause(false);
        run.World.SendQuit();

        Assert.Single(run.World.FindObjectsOfType<AnalyticsStarter>());
        Assert.Single(run.Attribution.Connected);
        Assert.Equal(2, run.AppEvents.Activations); // the start and the one resume
        // One entry for the first load and two for each of the three rounds make seven. A
        // surviving duplicate would repeat entries.
        Assert.Equal(new[] { "PlumFizz", "Wheel", "PlumFizz", "Wheel", "PlumFizz", "Wheel", "PlumFizz" }, run.ScreenEvents());
        Assert.Equal(1, run.Count("appPause"));
        Assert.Equal(1, run.Count("appQuit"));
    }

    /// <summary>
    /// A starter object has to sit at the top level of the scene. On a child object the starters
    /// log an error and are not added, and the load still finishes.
    /// </summary>
    [Fact]
    public void Starters_refuse_an_object_inside_another_and_the_scene_goes_on()
    {
        var run = new AnalyticsRun(w => ReportingStarters.AddTo(w.CreateObject("child", w.CreateObject("SlotCamera"))));
        run.Load(AnalyticsRun.Slot);

        Assert.True(run.Log.Contains("'child' has a parent", LogLevel.Error));
        Assert.Empty(run.World.FindObjectsOfType<AnalyticsStarter>());
        // The parent must not be kept across loads as a side effect of the attempt.
        Assert.False(run.World.Find("SlotCamera")!.Persistent);
    }

    [Fact]
    public void The_desktop_stand_ins_log_what_they_would_send_but_never_the_key()
    {
        var saved = AttributionKeys.Key;
        // A recognizable key, so that the search through the log below would find it.
        AttributionKeys.Key = "SECRETKEY00000000000000000000000";
        try
        {
            var log = new Log();
            // No recording clients are connected here, so the world uses its desktop ones.
            // AnalyticsRun is bypassed, which is why the agreement is stored by hand.
            var world = new World(new WorldOptions { Log = log, RethrowScriptErrors = true });
            world.Settings.SetInt(Dialog.Consent.AgreeKey, 1);
            world.Scenes.Register(AnalyticsRun.Slot, w => ReportingStarters.AddTo(w.CreateObject(ReportingStarters.ObjectName)));
            world.LoadScene(AnalyticsRun.Slot);
            world.Step(AnalyticsRun.Frame);
            world.SendPause(true);

            var desktop = Assert.IsType<DesktopAnalyticsClient>(world.Analytics);
            Assert.Contains("event screen screen_name=PlumFizz", desktop.Calls);
            Assert.Contains("event appPause", desktop.Calls);
            // The attribution client did connect, so the key was in use when the log is checked
            // for it.
            Assert.Equal(1, Assert.IsType<DesktopAttributionService>(world.Attribution).Connects);
            Assert.Equal(1, Assert.IsType<DesktopAppEventsClient>(world.AppEvents).Activations);
            Assert.True(log.Contains("Attribution (desktop, not sent): connected"));
            Assert.DoesNotContain(log.Entries, e => e.Text.Contains("SECRETKEY", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.Text.Contains("Google", StringComparison.Ordinal)); // user property values stay out
        }
        finally
        {
            AttributionKeys.Key = saved;
        }
    }
}
