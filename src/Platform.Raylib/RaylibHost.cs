using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tamber.Platform.RaylibBackend;

public sealed class RaylibHostOptions
{
    public int WindowWidth { get; init; } = Screen.Width;
    public int WindowHeight { get; init; } = Screen.Height;
    public string Title { get; init; } = "Tamber Slots";

    /// <summary>Stop after this many frames, as if the window had been closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    public ScriptedInput? Script { get; init; }

    /// <summary>Keep each frame's work time and interval, and print their median and 99th percentile at the end.</summary>
    public bool FrameStats { get; init; }

    /// <summary>Replaces the sampled input of a frame (frame number from 1, sampled input): a player driven by code.</summary>
    public Func<long, InputFrame, InputFrame>? InputDriver { get; init; }
}

/// <summary>
/// The desktop window: a resizable raylib window at 60 frames a second showing the 800x480 design
/// letterboxed. Each frame samples the mouse (standing in for touch) and keys through the same
/// letterbox mapping, steps the world, and draws its frame. Closing the window sends quit to the world.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] keyMap =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Tab, KeyCode.Tab),
    };

    private readonly World world;
    private readonly RaylibHostOptions options;
    private readonly FrameRenderer renderer = new();
    private readonly List<KeyCode> keys = new();
    private readonly StringBuilder typed = new();
    private RaylibFonts? fonts;
    private RaylibDrawer? drawer;
    private Letterbox letterbox;
    private bool open;

    public RaylibHost(World world, RaylibHostOptions options)
    {
        this.world = world;
        this.options = options;
    }

    public FrameRenderer Renderer => renderer;

    /// <summary>Texture uploads so far (new or changed pictures) and their pixels.</summary>
    public (long Count, long Pixels) TextureUploads => drawer is null ? (0, 0) : (drawer.Uploads, drawer.UploadedPixels);

    /// <summary>Opens the window and installs the fonts; false (logged) when no window can be made.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        CHeap.KeepFreedTop(64 << 20);
        // Before the renderer starts its threads: each would take an arena of its own.
        CHeap.LimitArenas(2);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, options.WindowWidth), Math.Max(1, options.WindowHeight), options.Title);
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("The window could not be opened (is there a display?)");
            return false;
        }
        open = true;
        Raylib.SetWindowMinSize(160, 96);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        fonts = new RaylibFonts(world.Log);
        drawer = new RaylibDrawer(fonts);
        world.Gui.FontMetrics = fonts;
        renderer.FontMetrics = fonts;
        world.Renderer = w => drawer.Draw(renderer.Build(w), letterbox);
        // Frames go on while the next scene's pictures are drawn, and they reach the screen a few a frame.
        world.PrepareScenesInBackground = true;
        world.PreloadPicture = drawer.Preload;
        world.ActiveSceneChanged += (_, _) =>
        {
            // A change frame already long (the machine's first opening) leaves it to a later frame.
            if (frameStarted != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(frameStarted) > longChangeFrame) memoryReturnDue = 3;
            else ReturnMemory();
        };
        // The frame hands its settings to a writer thread instead of waiting for the disk.
        world.Settings.WriteInBackground = true;
        return true;
    }

    private static readonly TimeSpan longChangeFrame = TimeSpan.FromMilliseconds(40);
    private long frameStarted;
    private int memoryReturnDue;

    /// <summary>
    /// At a scene change, the frame that may be long: the left scene's pictures and the copies of
    /// those the screen holds are garbage now, so their memory goes back to the system at once.
    /// </summary>
    private void ReturnMemory()
    {
        // The frame just drawn still names the old scene's pictures.
        renderer.Output.Clear();
        world.Gui.DrawList.Clear();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        drawer?.UnloadCollected();
        CHeap.Trim();
    }

    /// <summary>Runs frames until the window closes, a script asks to quit, or the frame count is reached; then sends quit.</summary>
    public int Run()
    {
        if (!open && !Open()) return 1;
        var frames = 0L;
        var captured = false;
        while (true)
        {
            if (Raylib.WindowShouldClose() || world.QuitRequested) break;
            letterbox = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var input = Sample();
            options.Script?.Apply(world.FrameCount + 1, ref input);
            if (options.InputDriver is { } driver) input = driver(world.FrameCount + 1, input);
            var scene = world.ActiveSceneName;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            frameStarted = started;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            if (memoryReturnDue > 0 && --memoryReturnDue == 0) ReturnMemory();
            // A font atlas baked on a worker since the last frame reaches the screen.
            else fonts!.FinishOne();
            world.Step(Raylib.GetFrameTime(), input);
            frames++;
            if (options.FrameStats)
            {
                // Work is the frame's logic and drawing up to the hand-over to the screen, without the wait for the next frame.
                Rlgl.DrawRenderBatchActive();
                work.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                intervals.Add(Raylib.GetFrameTime() * 1000.0);
                // A load takes effect at the end of a frame: that frame and the new scene's first both count.
                if (world.ActiveSceneName != scene) sceneChanges.Add(work.Count - 1);
            }
            var last = options.Frames is int n && frames >= n;
            if (last && options.ScreenshotPath is { } path) captured = Capture(path);
            Raylib.EndDrawing();
            if (frames == 1)
                world.Log.Info($"First frame after {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
            if (last) break;
        }
        if (options.ScreenshotPath is { } shot && !captured)
        {
            // Closed by the user or a script: draw the last frame again and keep that picture.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            drawer!.Draw(renderer.Output, letterbox);
            Capture(shot);
            Raylib.EndDrawing();
        }
        if (options.FrameStats) ReportFrameStats();
        world.SendQuit();
        world.Settings.WaitForWrites();
        return 0;
    }

    private readonly List<double> work = new();
    private readonly List<double> intervals = new();
    private readonly List<int> sceneChanges = new();

    /// <summary>Work time of each frame in milliseconds (with <see cref="RaylibHostOptions.FrameStats"/>).</summary>
    public IReadOnlyList<double> FrameWork => work;

    /// <summary>Interval of each frame in milliseconds (with <see cref="RaylibHostOptions.FrameStats"/>).</summary>
    public IReadOnlyList<double> FrameIntervals => intervals;

    /// <summary>Indexes into <see cref="FrameWork"/> of the frames at whose end a scene load took effect.</summary>
    public IReadOnlyList<int> SceneChangeFrames => sceneChanges;

    /// <summary>The longest work of a scene-change frame or the first frame after it, in milliseconds.</summary>
    public double LongestSceneChangeFrame()
    {
        var longest = 0.0;
        foreach (var i in sceneChanges)
            for (var j = i; j <= i + 1 && j < work.Count; j++) longest = Math.Max(longest, work[j]);
        return longest;
    }

    /// <summary>The process's peak resident memory in bytes.</summary>
    public static long PeakMemoryBytes() => StatusBytes("VmHWM:") ?? System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;

    /// <summary>The process's resident memory now, in bytes.</summary>
    public static long ResidentMemoryBytes() => StatusBytes("VmRSS:") ?? System.Diagnostics.Process.GetCurrentProcess().WorkingSet64;

    // Linux's own figures; elsewhere (or unreadable) null, and .NET's stand in.
    private static long? StatusBytes(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }

    private void ReportFrameStats()
    {
        // The first second is start-up; it says nothing about the steady frame rate.
        static (double Median, double P99) Figures(List<double> all)
        {
            var v = all.Skip(Math.Min(60, all.Count / 2)).OrderBy(x => x).ToArray();
            return v.Length == 0 ? (0, 0) : (v[v.Length / 2], v[Math.Min(v.Length - 1, (int)(v.Length * 0.99))]);
        }
        var (wm, w99) = Figures(work);
        var (im, i99) = Figures(intervals);
        world.Log.Info(Tamber.Platform.Num.Format("Frame work: median {0:F2} ms, 99th percentile {1:F2} ms; frame interval: median {2:F2} ms ({3:F1} fps), 99th percentile {4:F2} ms; {5} frames",
            wm, w99, im, im > 0 ? 1000 / im : 0, i99, work.Count));
        world.Log.Info(Tamber.Platform.Num.Format("Peak memory {0:F0} MB; longest scene-change frame {1:F1} ms",
            PeakMemoryBytes() / 1048576.0, LongestSceneChangeFrame()));
    }

    private InputFrame Sample()
    {
        var mouse = letterbox.ToDesign(Raylib.GetMousePosition());
        keys.Clear();
        foreach (var (key, code) in keyMap)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) keys.Add(code);
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) typed.Append(char.ConvertFromUtf32(c));
        return new InputFrame
        {
            Pointer = mouse,
            PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape),
            WheelDelta = Raylib.GetMouseWheelMove(),
            TypedText = typed.Length > 0 ? typed.ToString() : null,
            KeysPressed = keys.Count > 0 ? keys : null,
        };
    }

    /// <summary>Writes what has been drawn so far this frame (the whole window) as a PNG.</summary>
    private bool Capture(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            byte[]? png;
            try
            {
                png = EncodePng(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            var ok = png is not null;
            if (ok) File.WriteAllBytes(full, png!);
            if (ok) world.Log.Info($"Screenshot written to {full}");
            else world.Log.Error($"Screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static unsafe byte[]? EncodePng(Image image)
    {
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        var size = 0;
        var data = Raylib.ExportImageToMemory(image, type, &size);
        if (data is null || size <= 0) return null;
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        drawer?.Dispose();
        fonts?.Dispose();
        world.Renderer = null;
        Raylib.CloseWindow();
        open = false;
    }
}

/// <summary>Tunes when the C heap hands its free pages back to the system, where the C library can (glibc); elsewhere nothing.</summary>
internal static partial class CHeap
{
    private static bool unavailable;

    public static void Trim() => Call(() => MallocTrim(0));

    /// <summary>
    /// Keeps up to <paramref name="bytes"/> freed at the top of the C heap instead of handing it back
    /// at every free. The software renderer frees and takes back megabytes each frame; returned and
    /// faulted in again, they cost about a millisecond a frame. <see cref="Trim"/> still returns them
    /// at a scene change.
    /// </summary>
    public static void KeepFreedTop(int bytes) => Call(() => MallocOption(TrimThreshold, bytes));

    /// <summary>
    /// Lets at most <paramref name="count"/> arenas serve all threads. glibc gives threads arenas of
    /// their own up to eight a core; each keeps the pages it once used, so the renderer's and the art
    /// workers' threads held several megabytes apart that a shared arena reuses.
    /// </summary>
    public static void LimitArenas(int count) => Call(() => MallocOption(ArenaMax, count));

    private static void Call(Func<int> call)
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    // glibc's M_TRIM_THRESHOLD and M_ARENA_MAX.
    private const int TrimThreshold = -1;
    private const int ArenaMax = -8;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallocOption(int option, int value);
}
