/*
 * Checks how the loading screen fills its bar and hands over to the slot scene. Tests build a
 * ShellRun, load the loading scene and, where needed, change the LoadingScreen before the first
 * step. Frames last 1/64 s, so the fill after a number of frames can be worked out exactly. The
 * outcome is read from the active scene name and the world's log.
 */
using Tamber.Game.Shell;
using Tamber.Platform;

namespace Tamber.Game.Tests.Shell;

using Tamber.Game.Tests.Player;

/// <summary>
/// ShellRun assigns the static Notification.Scheduler; xUnit does not run tests of one collection
/// in parallel, so they cannot replace it under each other.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class LoadingScreenTests
{
    [Fact]
    public void Bar_fills_in_two_seconds_at_speed_50_and_the_slot_scene_loads_on_the_next_frame()
    {
        var run = new ShellRun();
        run.World.LoadScene(ShellScenes.LoadingScene);
        Assert.True(run.World.Log.Contains("awake"));
        var screen = run.World.FindObjectOfType<LoadingScreen>()!;
        screen.Speed = 50;

        // 64 frames of 1/64 s at speed 50 bring the amount to 50 of 100, a fill of 0.5.
        run.Step(64);
        Assert.True(screen.Loading);
        Assert.Equal(0.5f, screen.LoadingBar!.FillAmount);

        run.Step(64);
        Assert.Equal(1f, screen.LoadingBar.FillAmount);
        Assert.Equal(ShellScenes.LoadingScene, run.World.ActiveSceneName);

        run.Step();
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
    }

    [Fact]
    public void A_starting_value_at_100_loads_at_once_and_a_missing_bar_is_reported_without_stopping()
    {
        var run = new ShellRun();
        run.World.LoadScene(ShellScenes.LoadingScene);
        var screen = run.World.FindObjectOfType<LoadingScreen>()!;
        screen.CurrentAmount = 100;
        screen.LoadingBar = null;

        // The amount is already full, so this one frame must both log the missing bar and ask for
        // the slot scene.
        run.Step();
        Assert.True(run.World.Log.Contains("no bar to fill", LogLevel.Error));
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-50f)]
    public void A_speed_that_would_never_fill_the_bar_is_reported_and_the_machine_opens(float speed)
    {
        var run = new ShellRun();
        run.World.LoadScene(ShellScenes.LoadingScene);
        var screen = run.World.FindObjectOfType<LoadingScreen>()!;
        screen.Speed = speed;

        // Three frames give a repeated report the chance to show up in the count below.
        run.Step(3);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.True(run.World.Log.Contains("cannot fill its bar", LogLevel.Error));
        Assert.Equal(1, run.World.Log.Count("cannot fill its bar"));
    }

    [Fact]
    public void The_default_screen_opens_the_slot_machine_within_a_second_and_a_half()
    {
        var run = new ShellRun();
        run.World.LoadScene(ShellScenes.LoadingScene);
        run.Step(96);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
    }

    [Fact]
    public void While_the_machine_is_made_in_the_background_the_full_bar_asks_for_it_once()
    {
        var run = new ShellRun();
        using var gate = new ManualResetEventSlim();
        // A stand-in machine whose making waits for the test, as the real one's pictures take a while in the window.
        run.World.Scenes.Register(SlotScene.Name, w => w.CreateObject("machine"), () => gate.Wait());
        run.World.PrepareScenesInBackground = true;
        run.World.LoadScene(ShellScenes.LoadingScene);
        var screen = run.World.FindObjectOfType<LoadingScreen>()!;
        screen.CurrentAmount = 100;

        // With the gate shut the load stays pending, and each of these frames finds the bar full
        // again.
        run.Step(5);
        Assert.Equal(ShellScenes.LoadingScene, run.World.ActiveSceneName);
        Assert.True(run.World.SceneLoadPending);

        gate.Set();
        // Preparation runs in real time, not in stepped frames, hence a wait with a limit.
        Assert.True(SpinWait.SpinUntil(() => run.World.IsScenePrepared(SlotScene.Name), TimeSpan.FromSeconds(10)));
        run.Step(3);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.False(run.World.Log.Contains("already loading", LogLevel.Warning));
    }
}
