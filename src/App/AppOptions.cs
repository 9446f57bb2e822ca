/*
 * Turns the command-line arguments into one settings object that the program's entry point reads
 * to pick its mode, scene, seed and paths. Parse walks the arguments once, and its local helpers
 * take an option's value from the same list and move the shared index past it. Bad input is thrown
 * as a FormatException inside the loop and caught there, so callers see only null and a message.
 * Rules that join two options are checked after the loop, so the order of arguments does not
 * matter. When an option is repeated, the last one wins.
 */
using System.Globalization;

namespace Tamber.App;

/// <summary>The command line of the game.</summary>
public sealed class AppOptions
{
    public const string Usage = """
        Usage: TamberSlots [options]
          --settings PATH     settings file (default: $XDG_CONFIG_HOME or ~/.config, tamber-slots/settings.json)
          --scene NAME        scene to start in
          --seed N            seed the random generator
          --frames N          quit (as on closing the window) after N frames
          --screenshot PATH   write a PNG of the last frame
          --input FILE        play scripted input: lines "FRAME tap X Y" or "FRAME key escape"
          --headless          run without a window, sound or network (needs --frames); the clock starts
                              at 2026-01-01 00:00 UTC and runs with the frame time, so a run repeats exactly
          --kill-after N      headless only: end the process with SIGKILL right after frame N, as a
                              power loss would (for crash tests)
          --window WxH        initial window size in pixels (default 800x480)
          --frame-stats       print frame times (work per frame and frame interval) on exit
          --help              show this text
        """;

    public string? SettingsPath { get; private set; }
    public string? Scene { get; private set; }
    public int? Seed { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? InputPath { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// The usage text states this default size too, so change both together.
    /// </summary>
    public int WindowWidth { get; private set; } = 800;
    public int WindowHeight { get; private set; } = 480;
    public bool Help { get; private set; }
    public bool FrameStats { get; private set; }
    public int? KillAfterFrame { get; private set; }

    /// <summary>Parses the arguments; null with <paramref name="error"/> set when they are not valid.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new AppOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the loop does not read the value again as an
            // option.
            string Value()
            {
                // Only a double dash marks a missing value: "--seed -5" passes, while "--scene
                // --headless" fails instead of taking the next option as a name.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value");
                return args[++i];
            }
            int Number(int min)
            {
                var text = Value();
                // Text that overflows an int fails to parse and gets the same message as a
                // non-number; spaces and digit separators are refused too.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new FormatException($"{arg} needs a whole number of at least {min}, not '{text}'");
                return n;
            }
            try
            {
                switch (arg)
                {
                    case "--settings": o.SettingsPath = Value(); break;
                    case "--scene": o.Scene = Value(); break;
                    // The lowest int as minimum lets negative seeds through.
                    case "--seed": o.Seed = Number(int.MinValue); break;
                    case "--frames": o.Frames = Number(1); break;
                    case "--screenshot": o.ScreenshotPath = Value(); break;
                    case "--input": o.InputPath = Value(); break;
                    case "--headless": o.Headless = true; break;
                    case "--window": (o.WindowWidth, o.WindowHeight) = WindowSize(Value()); break;
                    case "--frame-stats": o.FrameStats = true; break;
                    case "--kill-after": o.KillAfterFrame = Number(1); break;
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new FormatException($"unknown argument '{arg}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // The headless loop compares its counter with Frames, and a comparison with null is false,
        // so without this check it would run no frames.
        if (o.Headless && o.Frames is null)
        {
            error = "--headless needs --frames N (there is no window to close)";
            return null;
        }
        if (o.KillAfterFrame is not null && !o.Headless)
        {
            error = "--kill-after works only with --headless";
            return null;
        }
        return o;
    }

    private static (int, int) WindowSize(string text)
    {
        // "1024x768" splits into "1024" and "768" and gives (1024, 768); "800x480x2" has three
        // parts and is refused.
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits only, so signs, spaces and an empty part as in "x480"
        // fail. Sizes above 16384 fail with the same message, which names only the minimum.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 16384 && h is >= 96 and <= 16384)
            return (w, h);
        throw new FormatException($"--window needs WIDTHxHEIGHT (at least 160x96), not '{text}'");
    }
}
