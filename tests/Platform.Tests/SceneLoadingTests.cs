/*
 * Checks how a world changes scenes when the next one has a slow preparation to run first.
 * TwoScenes registers Machine and Prize, with the preparation and release hooks on Prize only, and
 * starts in Machine; a Probe on the lever then asks for Prize during a frame. One test prepares in
 * the background and hands the pictures over frame by frame, one lets the load wait inside its
 * frame, and one makes the preparation throw.
 */
namespace Tamber.Platform.Tests;

public class SceneLoadingTests
{
    private static (World World, List<string> Trace) TwoScenes(Action? preparePrize, Action? releasePrize = null)
    {
        var trace = new List<string>();
        var world = new World(new WorldOptions { Log = new Log(new StringWriter()) });
        world.Scenes.Register("Machine", w => w.CreateObject("lever"));
        world.Scenes.Register("Prize", w => w.CreateObject("chest"), preparePrize, releasePrize);
        world.LoadScene("Machine");
        return (world, trace);
    }

    [Fact]
    public void InTheBackgroundTheOldSceneGoesOnWithoutInputUntilThePicturesAreMadeAndHandedOver()
    {
        using var gate = new ManualResetEventSlim();
        var made = new List<Texture2D>();
        var (world, _) = TwoScenes(() =>
        {
            // Holds the preparation until the test has stepped some frames. If it ran on the
            // thread that steps the world, the test would hang here.
            gate.Wait();
            // Made on another task too: the recording follows the preparation's own tasks.
            made.Add(Task.Run(() => new Texture2D(2, 2) { Name = "a" }).Result);
            made.Add(new Texture2D(2, 2) { Name = "b" });
        });
        var preloaded = new List<string>();
        world.PrepareScenesInBackground = true;
        world.PreloadPicture = t => preloaded.Add(t.Name);
        // With no time to spend, each frame still hands over one picture, so two pictures need two
        // frames.
        world.PreloadBudget = TimeSpan.Zero; // one picture a frame
        var taps = 0;
        world.Find("lever")!.Add(new Probe
        {
            Frame = p =>
            {
                // Taps are counted before the load is asked for, so the press of the first frame
                // still counts; later presses must not arrive while the load is pending.
                if (p.World.Input.PointerDown) taps++;
                if (p.World.FrameCount == 1) p.World.LoadScene("Prize");
            },
        });

        world.Step(1f / 60, new InputFrame { PointerPressed = true, PointerHeld = true });
        Assert.Equal(1, taps);
        for (var i = 0; i < 3; i++) world.Step(1f / 60, new InputFrame { PointerPressed = true, PointerHeld = true });
        Assert.Equal("Machine", world.ActiveSceneName);
        Assert.True(world.SceneLoadPending);
        Assert.Equal(1, taps);

        gate.Set();
        // The preparation ends on another thread, so its end is polled for, with a limit, before
        // the steps are counted.
        Assert.True(SpinWait.SpinUntil(() => world.IsScenePrepared("Prize"), TimeSpan.FromSeconds(10)));
        world.Step(1f / 60);
        // One picture of two is handed over, so the old scene is still active. The next step hands
        // over the second and changes scene in the same frame.
        Assert.Equal("Machine", world.ActiveSceneName);
        Assert.Single(preloaded);
        world.Step(1f / 60);
        Assert.Equal("Prize", world.ActiveSceneName);
        Assert.Equal(new[] { "a", "b" }, preloaded.Order());
        Assert.NotNull(world.Find("chest"));
    }

    [Fact]
    public void HeadlessTheLoadWaitsInItsFrameAndALeftSceneIsMadeAgainForItsNextVisit()
    {
        int prepared = 0, released = 0;
        var (world, _) = TwoScenes(() => { Thread.Sleep(50); prepared++; }, () => released++);
        var host = new HeadlessHost(world);
        for (var visit = 1; visit <= 2; visit++)
        {
            // Machine is built anew on each visit, so its lever needs a new Probe. Any five frames
            // in a row hold one multiple of 5, so the load is asked for once within the steps
            // below, whatever the count stands at.
            world.Find("lever")?.Add(new Probe { Frame = p => { if (p.World.FrameCount % 5 == 0) p.World.LoadScene("Prize"); } });
            host.Step(5);
            Assert.Equal("Prize", world.ActiveSceneName);
            Assert.Equal(visit, prepared);
            // A second preparation here would show on the next visit, when the count would be 3
            // instead of 2.
            world.PrepareScene("Prize"); // already made: nothing more
            Assert.Equal(visit - 1, released);
            // Leaving Prize releases what was prepared, which is why the next visit has to prepare
            // it again.
            world.LoadScene("Machine");
            Assert.Equal(visit, released);
        }
    }

    [Fact]
    public void APreparationThatFailsIsLoggedAndTheSceneIsBuiltAnyway()
    {
        var log = new StringWriter();
        // Builds its own world rather than using TwoScenes, because the log text has to be read
        // afterwards.
        var world = new World(new WorldOptions { Log = new Log(log) });
        world.Scenes.Register("Machine", w => w.CreateObject("lever"));
        world.Scenes.Register("Prize", w => w.CreateObject("chest"), () => throw new InvalidDataException("no felt colour"));
        world.LoadScene("Machine");
        world.LoadScene("Prize");
        Assert.Equal("Prize", world.ActiveSceneName);
        Assert.NotNull(world.Find("chest"));
        Assert.Contains("Scene 'Prize' could not be prepared: no felt colour", log.ToString());
    }
}
