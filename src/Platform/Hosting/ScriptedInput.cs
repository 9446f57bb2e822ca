using System.Globalization;
using System.Numerics;

namespace Tamber.Platform;

public enum ScriptedAction { Tap, Key, Drag }

/// <summary>One line of an input script; a drag also has its end point and its length in frames.</summary>
public readonly record struct ScriptedEvent(long Frame, ScriptedAction Action, Vector2 Point, KeyCode Key, Vector2 EndPoint = default, int Frames = 0);

/// <summary>
/// Input played back by frame number, shared by the window and the headless host. One event per line:
/// <c>FRAME tap X Y</c> (800x480 design units, origin top left; pressed in that frame, released in the
/// next), <c>FRAME drag X1 Y1 X2 Y2 N</c> (pressed at the first point, moved evenly and released at the
/// second N frames later) or <c>FRAME key NAME</c> (escape, enter, backspace, space, ...; escape is the back key).
/// Frames count from 1, the first frame of the run. Blank lines and lines starting with '#' are skipped;
/// a malformed line is logged and skipped.
/// </summary>
public sealed class ScriptedInput
{
    private readonly List<ScriptedEvent> events = new();
    private readonly List<KeyCode> keys = new();

    public IReadOnlyList<ScriptedEvent> Events => events;

    /// <summary>The last frame the script touches (a tap's release counts).</summary>
    public long LastFrame { get; private set; }

    public static ScriptedInput Parse(string text, Log log, string source = "input")
    {
        var script = new ScriptedInput();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (TryParseLine(line, out var ev, out var problem)) script.Add(ev);
            else log.Error($"{source}:{i + 1}: {problem}; line skipped: '{line}'");
        }
        script.events.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return script;
    }

    /// <summary>Reads a script file; a missing or unreadable file is logged and gives an empty script.</summary>
    public static ScriptedInput Load(string path, Log log)
    {
        try
        {
            return Parse(File.ReadAllText(path), log, System.IO.Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Input script '{path}' could not be read: {e.Message}; running without it");
            return new ScriptedInput();
        }
    }

    private void Add(ScriptedEvent ev)
    {
        events.Add(ev);
        LastFrame = Math.Max(LastFrame, ev.Action switch
        {
            ScriptedAction.Tap => ev.Frame + 1,
            ScriptedAction.Drag => ev.Frame + ev.Frames,
            _ => ev.Frame,
        });
    }

    private static bool TryParseLine(string line, out ScriptedEvent ev, out string problem)
    {
        ev = default;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            problem = "expected a frame number (1 or more) and an action";
            return false;
        }
        switch (parts[1].ToLowerInvariant())
        {
            case "tap":
                if (parts.Length != 4
                    || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                {
                    problem = "tap needs two numbers X Y";
                    return false;
                }
                ev = new ScriptedEvent(frame, ScriptedAction.Tap, new Vector2(x, y), default);
                problem = "";
                return true;
            case "drag":
                var numbers = new float[4];
                var ok = parts.Length == 7;
                for (var n = 0; ok && n < 4; n++)
                    ok = float.TryParse(parts[2 + n], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[n]) && float.IsFinite(numbers[n]);
                if (!ok || !int.TryParse(parts[6], NumberStyles.None, CultureInfo.InvariantCulture, out var length) || length < 1)
                {
                    problem = "drag needs X1 Y1 X2 Y2 and a length of at least 1 frame";
                    return false;
                }
                ev = new ScriptedEvent(frame, ScriptedAction.Drag, new Vector2(numbers[0], numbers[1]), default,
                    new Vector2(numbers[2], numbers[3]), length);
                problem = "";
                return true;
            case "key":
                if (parts.Length != 3 || !Enum.TryParse<KeyCode>(parts[2], ignoreCase: true, out var key) || !Enum.IsDefined(key))
                {
                    problem = $"key needs one key name ({string.Join(", ", Enum.GetNames<KeyCode>()).ToLowerInvariant()})";
                    return false;
                }
                ev = new ScriptedEvent(frame, ScriptedAction.Key, default, key);
                problem = "";
                return true;
            default:
                problem = $"unknown action '{parts[1]}' (tap, drag or key)";
                return false;
        }
    }

    /// <summary>Adds this script's events for <paramref name="frame"/> to the sampled input.</summary>
    public void Apply(long frame, ref InputFrame input)
    {
        var touched = false;
        keys.Clear();
        foreach (var ev in events)
        {
            if (ev.Frame > frame) break;
            if (ev.Action == ScriptedAction.Drag)
            {
                var step = frame - ev.Frame;
                if (step < 0 || step > ev.Frames) continue;
                input.Pointer = Vector2.Lerp(ev.Point, ev.EndPoint, step / (float)ev.Frames);
                input.PointerPressed = step == 0;
                input.PointerReleased = step == ev.Frames;
                input.PointerHeld = step < ev.Frames;
                touched = true;
            }
            else if (ev.Action == ScriptedAction.Tap)
            {
                if (ev.Frame == frame)
                {
                    input.Pointer = ev.Point;
                    input.PointerPressed = true;
                    input.PointerHeld = true;
                    touched = true;
                }
                else if (ev.Frame + 1 == frame)
                {
                    if (!touched) input.Pointer = ev.Point;
                    input.PointerReleased = true;
                    // A new press in this same frame keeps the pointer down.
                    input.PointerHeld = input.PointerPressed;
                    touched = true;
                }
            }
            else if (ev.Frame == frame)
            {
                if (ev.Key == KeyCode.Escape) input.BackPressed = true;
                keys.Add(ev.Key);
            }
        }
        if (keys.Count == 0) return;
        if (input.KeysPressed is { } existing) existing.AddRange(keys);
        else input.KeysPressed = new List<KeyCode>(keys);
    }
}
