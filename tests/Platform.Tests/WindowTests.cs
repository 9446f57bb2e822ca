/*
 * Checks the built game from outside and its input scripting from inside. The first class starts
 * the game as a child process through RunGame and judges it by exit code, combined output and the
 * files it leaves in a scratch folder. Tests that need a window ask DisplayWrapper first how to
 * get a display, and one of them decodes the saved picture with ReadPng. The second class starts
 * no process: it parses small scripts and feeds them to input frames or to a headless host.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Xunit.Abstractions;

namespace Tamber.Platform.Tests;

/// <summary>Starts the built game as a child process and checks what it leaves behind.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so file names such as s.json
    /// can repeat between tests without clashing.
    /// </summary>
    private readonly ScratchFolder scratch = new("tamber-window-");
    private readonly string dir;

    public WindowTests(ITestOutputHelper output)
    {
        this.output = output;
        dir = scratch.Path;
    }

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void The_game_runs_its_frames_in_a_window_and_leaves_a_picture()
    {
        var wrap = DisplayWrapper();
        // Null means no display can be had, so the test returns early and counts as passed. An
        // empty array is different: it means the game can run directly.
        if (wrap is null)
        {
            output.WriteLine("Skipped: no DISPLAY or WAYLAND_DISPLAY, and no xvfb-run to make one.");
            return;
        }
        var shot = System.IO.Path.Combine(dir, "last.png");
        var settings = System.IO.Path.Combine(dir, "s.json");
        var (code, text) = RunGame(wrap, "--frames", "120", "--screenshot", shot, "--settings", settings);
        output.WriteLine(text);
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "the screenshot was written");
        var (width, height, colors) = ReadPng(File.ReadAllBytes(shot));
        Assert.Equal((800, 480), (width, height));
        // A frame that was only cleared has a single colour, so two or more show that something
        // was drawn.
        Assert.True(colors >= 2, $"the picture has {colors} colour(s)");
    }

    [Fact]
    public void A_scripted_spin_in_the_window_pays_or_loses_and_is_stored()
    {
        var wrap = DisplayWrapper();
        if (wrap is null)
        {
            output.WriteLine("Skipped: no DISPLAY or WAYLAND_DISPLAY, and no xvfb-run to make one.");
            return;
        }
        var settings = System.IO.Path.Combine(dir, "spin.json");
        // Consent already given, so nothing covers the spin button; a spin costs 20 lines x 1.
        File.WriteAllText(settings, "{\"AgreeBool\": 1}");
        var input = System.IO.Path.Combine(dir, "spin.txt");
        // The tap lands in frame 30 of 400, which leaves 370 frames for the spin to play out
        // before the game exits.
        File.WriteAllText(input, "30 tap 730 395\n");
        var shot = System.IO.Path.Combine(dir, "spin.png");
        var (code, text) = RunGame(wrap, "--scene", "PlumFizz", "--frames", "400", "--seed", "3", "--input", input, "--settings", settings, "--screenshot", shot);
        output.WriteLine(text);
        Assert.Equal(0, code);
        // The file that supplied the consent is read back after the process has ended. Both
        // numbers sit one level down, under "f".
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
        var coins = stored.RootElement.GetProperty("Coins").GetProperty("f").GetSingle();
        var experience = stored.RootElement.GetProperty("Experience").GetProperty("f").GetSingle();
        // The stake of 20 was taken and whatever the spin won was paid.
        Assert.Equal(20f, experience);
        // A win of unknown size may be added after the stake is taken, so the balance is checked
        // against a floor and not an exact value.
        Assert.True(coins >= 980f, $"balance {coins}");
        Assert.True(File.Exists(shot));
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--window", "big")]
    [InlineData("--nonsense")]
    [InlineData("--headless")]
    [InlineData("--scene", "NoSuchScene", "--headless", "--frames", "1", "--settings", "/nonexistent/s.json")]
    public void Bad_arguments_print_the_usage_and_exit_with_2(params string[] args)
    {
        // These cases need no display, so the wrapper is null and RunGame starts dotnet directly.
        var (code, text) = RunGame(null, args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: TamberSlots", text);
    }

    [Fact]
    public void A_headless_run_steps_its_frames_without_a_window_or_a_picture()
    {
        var shot = System.IO.Path.Combine(dir, "none.png");
        var input = System.IO.Path.Combine(dir, "input.txt");
        // The first line is valid and the second is not. The run must still exit with 0 and report
        // the bad line by file name and number, as input.txt:2.
        File.WriteAllText(input, "2 tap 400 240\n3 nonsense\n");
        var (code, text) = RunGame(null, "--headless", "--frames", "5", "--seed", "7", "--screenshot", shot,
            "--settings", System.IO.Path.Combine(dir, "s.json"), "--input", input);
        output.WriteLine(text);
        Assert.Equal(0, code);
        Assert.False(File.Exists(shot));
        Assert.Contains("there is no picture", text);
        Assert.Contains("input.txt:2", text);
    }

    [Fact]
    public void A_headless_run_logs_a_page_it_would_open_and_starts_no_browser()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Stand-in openers on the PATH leave a mark if anything starts them.
        var bin = System.IO.Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        var mark = System.IO.Path.Combine(dir, "opened");
        foreach (var opener in new[] { "xdg-open", "open" })
        {
            var path = System.IO.Path.Combine(bin, opener);
            File.WriteAllText(path, $"#!/bin/sh\ntouch '{mark}'\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var settings = System.IO.Path.Combine(dir, "s.json");
        File.WriteAllText(settings, """{ "AgreeBool": 1, "Hosts.Privacy": "https://privacy.example" }""");
        var input = System.IO.Path.Combine(dir, "input.txt");
        File.WriteAllText(input, "30 tap 28 462\n"); // the machine's "Privacy" link, bottom left

        var (code, text) = RunGame(null, new Dictionary<string, string> { ["PATH"] = bin + System.IO.Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") },
            "--headless", "--frames", "40", "--scene", "PlumFizz", "--settings", settings, "--input", input);
        output.WriteLine(text);

        Assert.Equal(0, code);
        Assert.Contains("Not opening a page without a window: /privacy-policy.html", text);
        // The host set in the settings must stay out of the output; only the page's path is
        // logged.
        Assert.DoesNotContain("privacy.example", text);
        // An opener would run as a separate process and could lag behind the game's exit, so its
        // mark gets a moment to appear before its absence is trusted.
        Thread.Sleep(200);
        Assert.False(File.Exists(mark), "a browser was started");
    }

    /// <summary>Null when a display exists; the xvfb-run prefix when one must be made; an empty array when neither works.</summary>
    private static string[]? DisplayWrapper()
    {
        // Either variable is enough, and an empty value counts as unset. The empty array adds no
        // prefix to the command.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return Array.Empty<string>();
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
            if (folder.Length > 0 && File.Exists(System.IO.Path.Combine(folder, "xvfb-run")))
                return new[] { "xvfb-run", "-a", "-s", "-screen 0 1280x800x24" };
        return null;
    }

    private static (int Code, string Output) RunGame(string[]? wrap, params string[] args) => RunGame(wrap, null, args);

    /// <summary>
    /// Null and empty wrappers both start dotnet directly. Entries in the environment are laid over
    /// the variables inherited from the test process, and null changes nothing.
    /// </summary>
    private static (int Code, string Output) RunGame(string[]? wrap, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dll = GameRun.GameDll();
        // Redirected streams and changed environment variables both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var command = new List<string>();
        if (wrap is { Length: > 0 }) command.AddRange(wrap);
        command.Add("dotnet");
        command.Add(dll);
        command.AddRange(args);
        // The first word is the program and the rest are its arguments: xvfb-run with a wrapper,
        // otherwise dotnet followed by the dll.
        start.FileName = command[0];
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the game runs. If one were left unread, its buffer could
        // fill and block the game until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Under xvfb-run the game is a descendant of the started process, so killing only the
            // top one could leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish within two minutes");
        }
        // Standard output comes first and standard error after it, so the text does not show how
        // the two interleaved in time.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Decodes an 8-bit RGB or RGBA PNG far enough to count its distinct colours.</summary>
    private static (int Width, int Height, int Colors) ReadPng(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "PNG signature");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one zlib stream that may be cut anywhere, so they are
        // joined before being decompressed.
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Only 8 bits per channel is accepted, with colour type 2 (RGB, 3 bytes a pixel)
                // or 6 (RGBA, 4 bytes).
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence 12
            // extra. A 13-byte IHDR at 8 puts the next chunk at 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each stored row has one filter byte before its pixels. An 800-pixel RGB row has a stride
        // of 2400 and takes 2401 bytes.
        var stride = width * channels;
        // Starts as zeros, which is what PNG filters expect above the first row. The two buffers
        // swap after each row, so this one holds the decoded row above.
        var prev = new byte[stride];
        var row = new byte[stride];
        var colors = new HashSet<int>();
        for (var y = 0; y < height; y++)
        {
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, row, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Here a is the same channel one pixel to the left, b the byte above and c the one
                // above left. Decoding in place works because bytes left of i are already
                // restored.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as PNG filters require: 250 + 10 becomes 4.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            // Red, green and blue are packed into one int. Alpha is left out, so pixels that
            // differ only in transparency count as one colour.
            for (var x = 0; x < width; x++)
                colors.Add(row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2]);
            (prev, row) = (row, prev);
        }
        return (width, height, colors.Count);
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c, with ties going to a, then b. For a = 10,
    /// b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

public sealed class ScriptedInputTests
{
    [Fact]
    public void Good_lines_become_events_and_bad_ones_are_logged_and_skipped()
    {
        var log = new Log();
        var script = ScriptedInput.Parse("""
            # a comment, then a blank line

            10 tap 400 240
            3 key escape
            12 KEY Enter
            5 tap 1.5 2.25
            x tap 1 2
            0 tap 1 2
            7 tap 1
            7 tap a b
            8 key nope
            9 jump
            """, log, "script.txt");

        // Events come out ordered by frame, not by their place in the script, where frame 10 is
        // written first.
        Assert.Equal(new[] { 3L, 5, 10, 12 }, script.Events.Select(e => e.Frame));
        Assert.Equal(new ScriptedEvent(5, ScriptedAction.Tap, new Vector2(1.5f, 2.25f), default), script.Events[1]);
        // The script writes this line as "KEY Enter", so action words are matched without regard
        // to case.
        Assert.Equal(KeyCode.Enter, script.Events[3].Key);
        Assert.Equal(12, script.LastFrame);
        Assert.Equal(6, log.Entries.Count(e => e.Level == LogLevel.Error));
        // Comment and blank lines are not errors but still count in the numbering, so the first
        // bad line is 7.
        Assert.True(log.Contains("script.txt:7:"));
        Assert.True(log.Contains("script.txt:12:"));
    }

    [Fact]
    public void A_tap_presses_in_its_frame_and_releases_in_the_next_and_escape_is_the_back_key()
    {
        var script = ScriptedInput.Parse("2 tap 100 50\n4 key escape\n", new Log());
        var frames = new List<InputFrame>();
        for (var f = 1; f <= 4; f++)
        {
            // A fresh frame with the pointer at (1, 1) shows which values the script sets. Frames
            // are applied in order because a tap's release falls one frame after its press.
            var input = new InputFrame { Pointer = new Vector2(1, 1) };
            script.Apply(f, ref input);
            frames.Add(input);
        }
        Assert.False(frames[0].PointerPressed || frames[0].PointerReleased);
        Assert.True(frames[1] is { PointerPressed: true, PointerHeld: true, PointerReleased: false });
        Assert.Equal(new Vector2(100, 50), frames[1].Pointer);
        Assert.True(frames[2] is { PointerPressed: false, PointerHeld: false, PointerReleased: true });
        // The release keeps the tap's position instead of falling back to (1, 1), so press and
        // release hit the same spot.
        Assert.Equal(new Vector2(100, 50), frames[2].Pointer);
        Assert.True(frames[3].BackPressed);
        Assert.Equal(new[] { KeyCode.Escape }, frames[3].KeysPressed);
    }

    [Fact]
    public void A_missing_script_file_is_logged_and_plays_nothing()
    {
        var log = new Log();
        // A failed read gives back an empty script and a logged error, not an exception.
        var script = ScriptedInput.Load("/nonexistent/input.txt", log);
        Assert.Empty(script.Events);
        Assert.True(log.Contains("could not be read", LogLevel.Error));
    }

    [Fact]
    public void The_headless_host_plays_scripted_taps_into_the_world()
    {
        var world = new World();
        var host = new HeadlessHost(world, 1f / 64) { Script = ScriptedInput.Parse("2 tap 10 20", new Log()) };
        var seen = new List<(long, bool, bool)>();
        var probe = world.CreateObject("p").AddComponent<Probe>();
        // The probe records what a component sees during its own frame, which shows that the input
        // reached the world in time.
        probe.Frame = p => seen.Add((p.World.FrameCount, p.World.Input.PointerDown, p.World.Input.PointerUp));
        host.Step(3);
        Assert.Equal(new[] { (1L, false, false), (2L, true, false), (3L, false, true) }, seen);
        // The host's pointer stays where the tap left it after the release.
        Assert.Equal(new Vector2(10, 20), host.Pointer);
    }
}
