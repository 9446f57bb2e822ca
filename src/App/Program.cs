using Tamber.Game;
using Tamber.Platform;
using Tamber.Platform.RaylibBackend;

namespace Tamber.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"TamberSlots: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        // Every picture is drawn through Skia; without its native library there is nothing to show.
        if (ArtLibrary.LoadProblem() is { } problem)
        {
            Console.Error.WriteLine($"TamberSlots: {problem}");
            return 3;
        }

        var log = new Log(Console.Out);
        var settings = new JsonSettingsStore(options.SettingsPath ?? JsonSettingsStore.DefaultPath(), log);
        // Without a device (as under Xvfb) the world's silent output keeps the same timing.
        using var audio = options.Headless ? null : RaylibAudioOutput.TryCreate(log);
        FrameWallClock? headlessClock = options.Headless ? new FrameWallClock(headlessEpoch) : null;
        var world = new World(new WorldOptions
        {
            WallClock = headlessClock,
            Log = log,
            Settings = settings,
            Audio = audio,
            Random = options.Seed is int seed ? new SystemRandom(seed) : null,
            // Without a window there is nobody to look at a page, so none is opened.
            Device = new DesktopDevice(log) { LaunchBrowser = !options.Headless },
        });

        headlessClock?.Follow(world.Time);
        // Offline when headless: every request fails at once, in the frame that makes it, not whenever the network answers.
        if (options.Headless) world.UseHttp(new CannedHttpClient());
        var defaultScene = GameSetup.Register(world, typeof(RaylibHost).Assembly);
        var start = options.Scene ?? defaultScene;
        if (!world.Scenes.Contains(start))
        {
            Console.Error.WriteLine($"TamberSlots: no scene named '{start}' (scenes: {string.Join(", ", world.Scenes.Names)})");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        var script = options.InputPath is { } inputPath ? ScriptedInput.Load(inputPath, log) : null;

        return options.Headless ? RunHeadless(world, options, start, script) : RunWindow(world, options, start, script);
    }

    // Headless runs keep a calendar of their own, so the same seed and input give the same settings.
    private static readonly DateTime headlessEpoch = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static int RunHeadless(World world, AppOptions options, string start, ScriptedInput? script)
    {
        var host = new HeadlessHost(world) { Script = script };
        world.LoadScene(start);
        for (var i = 0; i < options.Frames && !world.QuitRequested; i++)
        {
            host.Step();
            if (world.FrameCount == options.KillAfterFrame)
            {
                Console.Out.Flush();
                // SIGKILL on Linux: no quit handling, no last save.
                System.Diagnostics.Process.GetCurrentProcess().Kill();
            }
        }
        if (options.ScreenshotPath is { } shot)
            world.Log.Info($"Headless run: there is no picture, so no screenshot is written to {shot}");
        world.SendQuit();
        return 0;
    }

    private static int RunWindow(World world, AppOptions options, string start, ScriptedInput? script)
    {
        using var host = new RaylibHost(world, new RaylibHostOptions
        {
            WindowWidth = options.WindowWidth,
            WindowHeight = options.WindowHeight,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Script = script,
            FrameStats = options.FrameStats,
        });
        if (!host.Open()) return 1;
        world.LoadScene(start);
        return host.Run();
    }
}
