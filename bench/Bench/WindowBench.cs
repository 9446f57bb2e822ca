using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tamber.Game;
using Tamber.Game.Bonus.Cards;
using Tamber.Game.Bonus.Memory;
using Tamber.Game.Bonus.Wheel;
using Tamber.Platform;
using Tamber.Platform.RaylibBackend;

namespace Tamber.Bench;

/// <summary>
/// Frame times and memory of the real game in the window, one scene per process: the app opens
/// on the loading screen as a player's would, goes into the slot machine, then into the scene
/// measured, where a player driven by code plays its action. An empty raylib window, measured
/// the same way, is the floor everything is read against.
/// </summary>
public static class WindowBench
{
    private const int SceneFrames = 900;
    // Four seconds in the machine first: no player reaches a bonus sooner, and the background warm-up has run.
    private const int SlotSettleFrames = 240;

    /// <summary>One result line: RESULT name size work-median work-p99 interval-median interval-p99 peak-MB scene-change-ms.</summary>
    private static void Report(string name, string size, IReadOnlyList<double> work, IReadOnlyList<double> intervals, double peakMb, double sceneChange)
    {
        static (double, double) Figures(IReadOnlyList<double> all)
        {
            var v = all.OrderBy(x => x).ToArray();
            return v.Length == 0 ? (0, 0) : (v[v.Length / 2], v[Math.Min(v.Length - 1, (int)(v.Length * 0.99))]);
        }
        var (wm, w99) = Figures(work);
        var (im, i99) = Figures(intervals);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {name} {size} {wm:F2} {w99:F2} {im:F2} {i99:F2} {peakMb:F0} {sceneChange:F1} {work.Count}"));
    }

    private static (int W, int H) Size(string size)
    {
        var p = size.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>An empty window: clear, hand the batch over, present; at 60 frames a second.</summary>
    public static int Empty(string size)
    {
        var (w, h) = Size(size);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "empty");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        var work = new List<double>();
        var intervals = new List<double>();
        for (var f = 0; f < SceneFrames + 60; f++)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Rlgl.DrawRenderBatchActive();
            if (f >= 60)
            {
                work.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                intervals.Add(Raylib.GetFrameTime() * 1000.0);
            }
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        Report("empty", size, work, intervals, RaylibHost.PeakMemoryBytes() / 1048576.0, 0);
        return 0;
    }

    private static World NewWorld(out string defaultScene) => NewWorld(out defaultScene, out _);

    private static World NewWorld(out string defaultScene, out TimedSettingsStore timedSettings)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tamber-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{\"AgreeBool\": 1}");
        var log = new Log(TextWriter.Null);
        var world = new World(new WorldOptions
        {
            Log = log,
            // BENCH_SETTINGS=memory keeps the settings in memory: the frames without their disk writes, for comparison.
            Settings = timedSettings = new TimedSettingsStore(Environment.GetEnvironmentVariable("BENCH_SETTINGS") == "memory"
                ? new MemorySettingsStore()
                : new JsonSettingsStore(path, log)),
            Audio = RaylibAudioOutput.TryCreate(log),
            Random = new SystemRandom(7),
        });
        world.Settings.SetInt("AgreeBool", 1);
        // The bench's own code too: its compiling would count against the game's frames.
        defaultScene = GameSetup.Register(world, typeof(RaylibHost).Assembly, typeof(WindowBench).Assembly);
        return world;
    }

    /// <summary>Plays one scene's action in the window and prints its figures.</summary>
    public static int Scene(string scene, string size)
    {
        var (w, h) = Size(size);
        var world = NewWorld(out var loading, out var settings);
        long entered = -1;
        var enterRequested = false;
        var loadDue = false;
        long slotSince = -1;
        var player = Player(scene);
        RaylibHost? hostRef = null;
        // Per frame, before it: uploads and collections so far (index = frame number - 1).
        var uploadsByFrame = new List<long>();
        var collectionsByFrame = new List<int>();
        // Per frame, before it: time so far in settings writes, collection pauses, drawing and the main
        // thread's compiling (ms), and the last draw list's commands.
        var settingsMsByFrame = new List<double>();
        var pauseMsByFrame = new List<double>();
        var drawMsByFrame = new List<double>();
        var compileMsByFrame = new List<double>();
        var commandsByFrame = new List<int>();
        var drawMs = 0.0;
        var commands = 0;
        var firstMeasured = -1;
        var leftAt = -1;
        var lastMeasured = -1;
        using var host = new RaylibHost(world, new RaylibHostOptions
        {
            WindowWidth = w,
            WindowHeight = h,
            FrameStats = true,
            InputDriver = (frame, input) =>
            {
                uploadsByFrame.Add(hostRef?.TextureUploads.Count ?? 0);
                collectionsByFrame.Add(GC.CollectionCount(0));
                settingsMsByFrame.Add(settings.WriteMs);
                pauseMsByFrame.Add(GC.GetTotalPauseDuration().TotalMilliseconds);
                drawMsByFrame.Add(drawMs);
                compileMsByFrame.Add(System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds);
                commandsByFrame.Add(commands);
                var active = world.ActiveSceneName;
                if (active == scene && entered < 0)
                {
                    entered = frame;
                    firstMeasured = hostRef!.FrameWork.Count; // the new scene's first frame, counted with the change
                }
                if (scene == loading || scene == SlotScene.Name)
                {
                    // Measured from the start: the loading screen until the machine opens, the machine from its opening.
                    if (scene == loading && active != loading && lastMeasured < 0) lastMeasured = hostRef!.FrameWork.Count - 1;
                }
                else if (active == SlotScene.Name && !enterRequested)
                {
                    if (slotSince < 0) slotSince = frame;
                    if (frame - slotSince >= SlotSettleFrames)
                    {
                        // Asked for inside the frame, as a script would, so the load lands in a measured frame.
                        Prepare(scene);
                        enterRequested = true;
                        loadDue = true;
                    }
                }
                if (entered >= 0 && active != scene && scene != loading && leftAt < 0)
                {
                    // The scene has handed over (a bonus back to the machine): its frames end with the one before the change.
                    leftAt = hostRef!.FrameWork.Count - 2;
                    world.RequestQuit();
                }
                if (entered >= 0 && active == scene) return player(world, frame - entered, input);
                return input;
            },
            Frames = int.MaxValue,
        });
        hostRef = host;
        if (!host.Open()) return 1;
        // Drawing timed apart from the frame's logic: the draw list and its hand-over to the window.
        var draw = world.Renderer!;
        world.Renderer = w =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            draw(w);
            drawMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            commands = host.Renderer.Output.Commands.Length;
        };
        world.LoadScene(loading);
        // Runs until the scene has been played for its frames (or the loading screen has led on).
        var done = false;
        world.AfterFrame += () =>
        {
            if (loadDue)
            {
                loadDue = false;
                world.LoadScene(scene);
            }
            if (done) return;
            if (scene == loading ? lastMeasured >= 0 : entered >= 0 && world.FrameCount - entered >= SceneFrames)
            {
                done = true;
                world.RequestQuit();
            }
        };
        var uploadsBefore = (0L, 0L);
        world.ActiveSceneChanged += (_, now) => { if (now == scene) uploadsBefore = host.TextureUploads; };
        host.Run();
        var (uploads, pixels) = host.TextureUploads;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"uploads in the scene: {uploads - uploadsBefore.Item1}, {(pixels - uploadsBefore.Item2) / 1e6:F1} Mpixels; managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB ({GC.GetTotalMemory(true) / 1048576.0:F0} MB live), gen0 collections {GC.CollectionCount(0)}, resident now {System.Diagnostics.Process.GetCurrentProcess().WorkingSet64 / 1048576.0:F0} MB"));
        var all = host.FrameWork;
        var intervals = host.FrameIntervals;
        int from, to;
        if (scene == loading) { from = 2; to = Math.Max(from, lastMeasured - 1); }
        else { from = firstMeasured + 1; to = leftAt >= 0 ? leftAt : all.Count - 1; }
        var work = all.Skip(from).Take(to - from + 1).ToList();
        Console.Error.WriteLine("slowest frames (from the scene's second): " + string.Join(", ", work.Select((v, i) => (v, i)).OrderByDescending(x => x.v).Take(12)
            .Select(x =>
            {
                var f = from + x.i; // index into the host's frames = frame number - 1
                var ups = f + 1 < uploadsByFrame.Count ? uploadsByFrame[f + 1] - uploadsByFrame[f] : 0;
                var gcs = f + 1 < collectionsByFrame.Count ? collectionsByFrame[f + 1] - collectionsByFrame[f] : 0;
                double Spent(List<double> so) => f + 1 < so.Count ? so[f + 1] - so[f] : 0;
                var cmds = f + 1 < commandsByFrame.Count ? commandsByFrame[f + 1] : 0;
                return string.Create(CultureInfo.InvariantCulture,
                    $"#{x.i} {x.v:F1} ({ups} up, {gcs} gc {Spent(pauseMsByFrame):F1} ms, settings {Spent(settingsMsByFrame):F1} ms, drawing {Spent(drawMsByFrame):F1} ms, compile {Spent(compileMsByFrame):F1} ms, {cmds} commands)");
            })));
        var ints = intervals.Skip(from).Take(to - from + 1).ToList();
        Console.Error.WriteLine("longest intervals: " + string.Join(", ", ints.Select((v, i) => (v, i)).OrderByDescending(x => x.v).Take(8)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"#{x.i} {x.v:F1}"))));
        var drawing = Enumerable.Range(from, to - from + 1).Where(f => f + 1 < drawMsByFrame.Count).Select(f => drawMsByFrame[f + 1] - drawMsByFrame[f]).OrderBy(v => v).ToArray();
        if (drawing.Length > 0)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"drawing (draw list and its hand-over to the window) median {drawing[drawing.Length / 2]:F2} ms, p99 {drawing[(int)(drawing.Length * 0.99)]:F2} ms"));
        // The change into this scene (and for the loading screen, the one out of it).
        var change = 0.0;
        foreach (var i in host.SceneChangeFrames)
        {
            var into = scene == loading ? i == lastMeasured : i + 1 == firstMeasured;
            if (!into) continue;
            for (var j = i; j <= i + 1 && j < all.Count; j++) change = Math.Max(change, all[j]);
        }
        Report(scene, size, work, ints, RaylibHost.PeakMemoryBytes() / 1048576.0, change);
        return 0;
    }

    /// <summary>
    /// Round trips machine → scene → machine in the window, as the bench's player makes them: the
    /// resident memory after the first trip and after the last, the peak, and the longest frame at a change.
    /// </summary>
    public static int WindowRoundTrips(string scene, string size, int trips)
    {
        var (w, h) = Size(size);
        var world = NewWorld(out var loading);
        using var host = new RaylibHost(world, new RaylibHostOptions { WindowWidth = w, WindowHeight = h, FrameStats = true, Frames = int.MaxValue });
        if (!host.Open()) return 1;
        world.LoadScene(loading);
        const int Stay = 90;
        var trip = 0;
        var since = -1L;
        double afterFirst = 0;
        world.AfterFrame += () =>
        {
            if (world.SceneLoadPending) return;
            var active = world.ActiveSceneName;
            if (active == loading) return;
            if (since < 0) since = world.FrameCount;
            if (world.FrameCount - since < (active == SlotScene.Name && trip == 0 ? SlotSettleFrames : Stay)) return;
            since = -1;
            if (active == SlotScene.Name)
            {
                if (trip == 1) afterFirst = ResidentMb();
                if (trip == 1 || trip % 10 == 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trip {trip}: resident {ResidentMb():F0} MB"));
                if (trip == trips)
                {
                    world.RequestQuit();
                    return;
                }
                trip++;
                Prepare(scene);
                world.LoadScene(scene);
            }
            else
            {
                world.LoadScene(SlotScene.Name);
            }
        };
        host.Run();
        var work = host.FrameWork;
        var longest = 0.0;
        foreach (var i in host.SceneChangeFrames.Skip(2)) // the loading screen's change and the machine's first opening are the window table's
            for (var j = i; j <= i + 1 && j < work.Count; j++) longest = Math.Max(longest, work[j]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{trips} round trips machine -> {scene} -> machine at {size}: resident after the first {afterFirst:F0} MB, after the last {ResidentMb():F0} MB, peak {RaylibHost.PeakMemoryBytes() / 1048576.0:F0} MB; longest scene-change frame after the first opening {longest:F1} ms; managed heap {GC.GetTotalMemory(true) / 1048576.0:F1} MB live"));
        return 0;
    }

    private static double ResidentMb() => RaylibHost.ResidentMemoryBytes() / 1048576.0;

    internal static void Prepare(string scene)
    {
        // The double-up plays for a win of the machine's.
        if (scene == CardsScene.Name) BetScore.Coins = 500;
    }

    private static InputFrame Tap(long t, long at, Vector2 p, InputFrame input)
    {
        if (t == at) return input with { Pointer = p, PointerPressed = true, PointerHeld = true };
        if (t == at + 1) return input with { Pointer = p, PointerReleased = true, PointerHeld = false };
        return input;
    }

    private static Vector2 OnWheel(float angle, float radius = 150f)
    {
        var a = angle * MathUtil.Deg2Rad;
        return WheelScene.WheelCentre + radius * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    private static InputFrame Flick(long t, long at, InputFrame input)
    {
        var k = t - at;
        if (k < 0 || k > 6) return input;
        var p = OnWheel(25 * k);
        return input with { Pointer = p, PointerPressed = k == 0, PointerHeld = k < 6, PointerReleased = k == 6 };
    }

    private static Vector2 UiPoint(World world, string name, string camera)
    {
        var target = world.Find(name);
        var cam = world.Find(camera)?.GetComponent<Camera>();
        if (target is null || cam is null) return new Vector2(400, 240);
        var s = cam.WorldToScreenPoint(target.Transform.Position);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    /// <summary>The scripted player of a scene: frame since entry, sampled input → input.</summary>
    internal static Func<World, long, InputFrame, InputFrame> Player(string scene) => scene switch
    {
        // A spin every four seconds, its win shown between.
        SlotScene.Name => (_, t, i) => t % 240 == 30 || t % 240 == 31 ? Tap(t, t - t % 240 + 30, new Vector2(730, 395), i) : i,
        // A flick, the landing and prize; spin again, a second flick.
        WheelScene.Name => (world, t, i) =>
        {
            if (t < 200) return Flick(t, 60, i);
            if (t is 560 or 561)
            {
                var again = world.Find("SpinAgain")?.GetComponent<ButtonControl>();
                return again is null ? i : Tap(t, 560, again.WorldCenter, i);
            }
            return Flick(t, 620, i);
        },
        // A card opened every 40 frames, in the order they lie.
        MemoryScene.Name => (world, t, i) =>
        {
            if (t < 60 || (t - 60) % 40 > 1) return i;
            var cards = world.FindObjectOfType<Shuffle>()?.AllMemoryCard;
            var cam = world.MainCamera();
            var n = (int)((t - 60) / 40);
            if (cards is null || cam is null || cards.Count == 0) return i;
            var s = cam.WorldToScreenPoint(cards[n % cards.Count].Transform.Position);
            return Tap(t, t - (t - 60) % 40, new Vector2(s.X, Screen.Height - s.Y), i);
        },
        // The dice thrown, rolling and at rest, the win shown until the scene hands back to the machine.
        Game.DiceBonus.DiceScene.Name => (_, t, i) => Tap(t, 60, new Vector2(400, 240), i),
        // The first horse picked, the race run.
        Game.Bonus.HorseRace.HorseRaceScene.Name => (world, t, i) => t is 60 or 61 ? Tap(t, 60, UiPoint(world, "Horse Button 1", "UICamera"), i) : i,
        // A colour guessed every two seconds: the deal and the card's flight.
        CardsScene.Name => (_, t, i) =>
        {
            var (_, _, x, y) = CardsScene.ButtonLayout.First(b => b.Word == (t / 120 % 2 == 0 ? "red" : "black"));
            return t % 120 is 60 or 61 ? Tap(t, t - t % 120 + 60, new Vector2(x, y), i) : i;
        },
        _ => (_, _, i) => i,
    };

    /// <summary>
    /// The same scene and player headless (no pixels, the draw list still built), for profiling:
    /// each frame's logic and draw-list time, median and 99th percentile, and the slowest frames.
    /// </summary>
    public static int Headless(string scene, int frames)
    {
        Notification.Scheduler = new RecordingNotificationScheduler();
        var world = new World(new WorldOptions { Settings = new MemorySettingsStore(), Random = new SystemRandom(7) });
        world.Settings.SetInt("AgreeBool", 1);
        world.UseHttp(new CannedHttpClient());
        world.UseAdverts(new RecordingAdNetworks().Networks);
        GameSetup.Register(world);
        var host = new HeadlessHost(world);
        var build = new System.Diagnostics.Stopwatch();
        world.Renderer = w =>
        {
            build.Start();
            host.Renderer.Build(w);
            build.Stop();
        };
        world.LoadScene(SlotScene.Name);
        host.Step(30);
        // As in the window, where the player is in the machine for seconds first: the background warm-up has run.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        Prepare(scene);
        if (scene != SlotScene.Name)
        {
            world.LoadScene(scene);
            host.Step(1);
        }
        var player = Player(scene);
        var step = new List<double>();
        var draw = new List<double>();
        var compile = new List<double>();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        // A bonus that hands back to the machine ends its frames there, as in the window.
        var entered = world.ActiveSceneName;
        for (var t = 0L; t < frames && world.ActiveSceneName == entered; t++)
        {
            var input = player(world, t, new InputFrame { Pointer = new Vector2(400, 240) });
            build.Reset();
            var compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            world.Step(1f / 60, input);
            step.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            draw.Add(build.Elapsed.TotalMilliseconds);
            compile.Add((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiled).TotalMilliseconds);
        }
        frames = step.Count;
        static string Figures(List<double> v)
        {
            var o = v.OrderBy(x => x).ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"median {o[o.Length / 2]:F3} ms, p99 {o[(int)(o.Length * 0.99)]:F3} ms, max {o[^1]:F3} ms");
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"{scene} headless: frame {Figures(step)}; draw list {Figures(draw)}; {allocated / frames} bytes allocated a frame, {GC.CollectionCount(0) - collections} collections, {frames} frames");
        if (scene == SlotScene.Name)
            Console.WriteLine("spin starts: " + string.Join(", ", step.Select((v, i) => (v, i)).Where(x => x.i % 240 == 30).Select(x => string.Create(CultureInfo.InvariantCulture, $"#{x.i} {x.v:F2} (draw {draw[x.i]:F2})"))));
        var slow = step.Select((v, i) => (v, i)).OrderByDescending(x => x.v).Take(8);
        Console.WriteLine("slowest frames: " + string.Join(", ", slow.Select(x => string.Create(CultureInfo.InvariantCulture, $"#{x.i} {x.v:F2} (draw {draw[x.i]:F2}, compile {compile[x.i]:F2})"))));
        return 0;
    }

    /// <summary>Round trips machine → scene → machine headless; the longest change frames and the live heap after each tenth.</summary>
    public static int RoundTrips(string scene, int trips)
    {
        Notification.Scheduler = new RecordingNotificationScheduler();
        var world = new World(new WorldOptions { Settings = new MemorySettingsStore(), Random = new SystemRandom(7) });
        world.Settings.SetInt("AgreeBool", 1);
        world.UseHttp(new CannedHttpClient());
        world.UseAdverts(new RecordingAdNetworks().Networks);
        GameSetup.Register(world);
        var host = new HeadlessHost(world);
        world.LoadScene(SlotScene.Name);
        host.Step(30);
        Thread.Sleep(TimeSpan.FromSeconds(2));
        double intoScene = 0, intoSlots = 0;
        for (var trip = 1; trip <= trips; trip++)
        {
            foreach (var target in new[] { scene, SlotScene.Name })
            {
                Prepare(target);
                // As in the window, where the scene is prepared while the old one goes on: the change itself is timed.
                world.PrepareScene(target);
                SpinWait.SpinUntil(() => world.IsScenePrepared(target));
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                world.LoadScene(target);
                host.Step(2);
                var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (trip > 1) { if (target == scene) intoScene = Math.Max(intoScene, ms); else intoSlots = Math.Max(intoSlots, ms); }
                host.Step(20);
            }
            if (trip == 1 || trip % 10 == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trip {trip}: live heap {GC.GetTotalMemory(true) / 1048576.0:F1} MB"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest change (load and two frames, after the first trip): into {scene} {intoScene:F1} ms, back into the machine {intoSlots:F1} ms"));
        return 0;
    }
}
