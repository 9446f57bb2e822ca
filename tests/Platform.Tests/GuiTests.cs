/*
 * Checks immediate-mode GUI controls by running a callback in a script's GUI pass and feeding it
 * pointer and key input without a window. Nearly all tests go through Host, which builds a world,
 * attaches the callback and steps once, so the first pass is over before the test sends input. The
 * host's input calls take effect only as later Step calls run frames, so a test queues input,
 * steps, and then reads what the callback left in captured locals or in the draw list. Screen
 * positions assume an 800 by 480 screen.
 */
using System.Numerics;

namespace Tamber.Platform.Tests;

public sealed class GuiTests
{
    /// <summary>A world whose one script runs <paramref name="gui"/> on every GUI pass, driven by a headless host.</summary>
    private static HeadlessHost Host(Action<Gui> gui)
    {
        // RethrowScriptErrors is on because the assertions and control calls run inside a script,
        // where a swallowed exception would leave the test looking at stale locals.
        var world = new World(new WorldOptions { RethrowScriptErrors = true });
        var probe = world.CreateObject("gui").AddComponent<Probe>();
        probe.Gui = p => gui(p.World.Gui);
        var host = new HeadlessHost(world, Kit.Dt);
        // This first pass matters to callers: the canvas scaling test reads the matrix its
        // callback captured straight after Host returns, with no step of its own.
        host.Step();
        return host;
    }

    /// <summary>
    /// The button covers x 10 to 90 and y 10 to 40, so x 50 is inside and x 150 outside. The four
    /// rows are each combination of press and release, and only inside with inside may click.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 50, 20, true)]
    [InlineData(50, 20, 150, 20, false)]
    [InlineData(150, 20, 50, 20, false)]
    [InlineData(150, 20, 150, 20, false)]
    public void A_button_fires_on_release_inside_only_for_a_press_that_began_inside(float downX, float downY, float upX, float upY, bool fires)
    {
        var clicks = 0;
        var host = Host(g =>
        {
            if (g.Button(new Rect(10, 10, 80, 30), "OK")) clicks++;
        });
        host.PointerDown(downX, downY);
        host.PointerMove(upX, upY);
        host.PointerUp();
        // Press, move and release were all sent before any frame ran; three steps leave room for
        // them to be handled on separate frames and for a wrong extra click to show.
        host.Step(3);
        Assert.Equal(fires ? 1 : 0, clicks);
    }

    [Fact]
    public void A_tap_fires_a_button_once_on_the_frame_after_the_press()
    {
        var firedAt = new List<long>();
        // The callback needs the world, which exists only once Host has returned. It reads the
        // variable only on a click, and no input is sent before the assignment below.
        World? world = null;
        var host = Host(g =>
        {
            if (g.Button(new Rect(0, 0, 100, 100), "Go")) firedAt.Add(world!.FrameCount);
        });
        world = host.World;
        // The next frame to run sees the press. The release follows one frame later, so the click
        // is expected at pressFrame + 1, and the single-element array also proves it does not
        // repeat.
        var pressFrame = world.FrameCount + 1;
        host.Tap(50, 50);
        host.Step(4);
        Assert.Equal(new[] { pressFrame + 1 }, firedAt);
    }

    [Fact]
    public void Overlapping_controls_give_the_press_to_the_first_one_called_and_disabled_ones_ignore_it()
    {
        // Point (75, 75) lies in both buttons, whose overlap runs from 50 to 100 on each axis. The
        // first tap goes to the button called first; once that one is disabled, the same tap
        // reaches the second, giving exactly two entries.
        var log = new List<string>();
        var disabled = false;
        var host = Host(g =>
        {
            g.Enabled = !disabled;
            if (g.Button(new Rect(0, 0, 100, 100), "under")) log.Add("first");
            // Enabled applies to the controls called after it, so it is put back before the second
            // button, which has to stay active throughout.
            g.Enabled = true;
            if (g.Button(new Rect(50, 50, 100, 100), "over")) log.Add("second");
        });
        host.Tap(75, 75);
        host.Step(3);
        disabled = true;
        host.Tap(75, 75);
        host.Step(3);
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Fact]
    public void A_group_offsets_and_clips_its_controls_for_hits_and_drawing()
    {
        var clicks = 0;
        var host = Host(g =>
        {
            // The button's local x 10 to 210 becomes screen x 110 to 310, and the group cuts that
            // to 110 to 150. The taps at 120, 200 and 105 therefore hit, miss past the clip and
            // miss before the button.
            g.BeginGroup(new Rect(100, 100, 50, 50));
            if (g.Button(new Rect(10, 0, 200, 30), "wide")) clicks++;
            g.EndGroup();
        });
        host.Tap(120, 110);
        host.Step(3);
        Assert.Equal(1, clicks);
        // Inside the button's own rectangle but outside the group.
        host.Tap(200, 110);
        host.Step(3);
        Assert.Equal(1, clicks);
        // The group's origin moved the button: screen x 105 is left of it.
        host.Tap(105, 110);
        host.Step(3);
        Assert.Equal(1, clicks);

        var group = new Rect(100, 100, 50, 50);
        // Intersecting a clip with the group leaves it unchanged only if it already lies within
        // the group, so this equality is a containment check.
        foreach (var c in host.World.Gui.DrawList.Commands)
            Assert.Equal(c.Clip, Rect.Intersect(c.Clip, group));
    }

    [Fact]
    public void A_slider_follows_a_drag_that_began_on_it_and_stops_on_release()
    {
        var value = 0f;
        var host = Host(g => value = g.HorizontalSlider(new Rect(100, 100, 214, 20), value, 0f, 10f));
        // The thumb is 14 wide, so its centre travels from 107 to 307.
        host.PointerDown(107, 110);
        // Thumb travel is 214 - 14 = 200 pixels for a range of 10. Pointer x 207 gives (207 - 107)
        // / 200 * 10 = 5, and x 400 is past the end and clamps to 10.
        host.Step();
        Assert.Equal(0f, value, 3);
        // The y of 300 is far below the slider: once the drag has begun, only x counts and the
        // pointer may leave the control.
        host.PointerMove(207, 300);
        host.Step();
        Assert.Equal(5f, value, 3);
        host.PointerMove(400, 110);
        host.Step();
        Assert.Equal(10f, value, 3);
        host.PointerUp();
        // Had the drag still been held, x 150 would have pulled the value down to 2.15.
        host.PointerMove(150, 110);
        host.Step(3);
        Assert.Equal(10f, value, 3);

        // A drag that began elsewhere does not move it.
        host.PointerDown(10, 10);
        host.PointerMove(150, 110);
        host.PointerUp();
        host.Step(4);
        Assert.Equal(10f, value, 3);
    }

    [Fact]
    public void A_text_field_takes_typing_once_pressed_and_lets_go_on_a_press_elsewhere()
    {
        var text = "ab";
        var host = Host(g => text = g.TextField(new Rect(10, 10, 200, 24), text, 5));
        // The field has not been pressed yet, so this typing must be dropped and not kept for
        // later.
        host.TypeText("ignored");
        host.Step();
        Assert.Equal("ab", text);

        host.Tap(50, 20);
        // The typed backspace character must be ignored as text, while the Backspace key deletes.
        // That gives "abcd", then "abc", and XYZ is cut at the limit of 5 to "abcXY". Had the
        // character deleted too, the result would be "abXYZ".
        host.TypeText("cd\u0008");
        host.PressKey(KeyCode.Backspace);
        host.TypeText("XYZ");
        host.Step(5);
        Assert.Equal("abcXY", text);

        // Left puts the caret between X and Y, so Backspace removes the X and not the last letter.
        host.PressKey(KeyCode.Left);
        host.PressKey(KeyCode.Backspace);
        host.Step(2);
        Assert.Equal("abcY", text);

        host.Tap(400, 400);
        host.TypeText("q");
        host.Step(3);
        Assert.Equal("abcY", text);
    }

    // "E" stands for Backspace, "D" for Delete, "<" and ">" for the arrows, "~" for half a pair typed alone
    // (the test runner cannot carry one in its data); anything else is typed.
    [Theory]
    [InlineData("ab\U0001F600", 20, "E", "ab")]
    [InlineData("ab\U0001F600", 20, "<D", "ab")]
    [InlineData("\U0001F600b", 20, "<<x", "x\U0001F600b")]
    [InlineData("\U0001F600b", 20, "<<<>x", "\U0001F600xb")]
    [InlineData("abc", 4, "\U0001F600", "abc")]
    [InlineData("abc", 5, "\U0001F600", "abc\U0001F600")]
    [InlineData("abc", 20, "~", "abc")]
    public void A_text_field_edits_a_character_outside_the_basic_plane_as_one(string start, int maxLength, string steps, string expected)
    {
        // An emoji is two UTF-16 units, and maxLength counts units: after "abc" it does not fit in
        // 4 and is refused whole, but fits in 5. Arrows and deletions must also cross both units
        // at once, or half a pair would remain.
        var text = start;
        var host = Host(g => text = g.TextField(new Rect(10, 10, 200, 24), text, maxLength));
        host.Tap(50, 20);
        // Lets the tap's press and release pass first, so the field has the focus before any key
        // arrives.
        host.Step(2);
        var keys = new Dictionary<string, KeyCode> { ["E"] = KeyCode.Backspace, ["D"] = KeyCode.Delete, ["<"] = KeyCode.Left, [">"] = KeyCode.Right };
        // The capturing group makes Split keep the separators as pieces of their own. Neighbouring
        // ones leave empty strings between them: "<D" gives "", "<", "", "D", "", and the empty
        // ones are skipped.
        foreach (var step in System.Text.RegularExpressions.Regex.Split(steps, "([ED<>~])"))
        {
            if (step.Length == 0) continue;
            if (keys.TryGetValue(step, out var key)) host.PressKey(key);
            else host.TypeText(step == "~" ? "\uD83D" : step);
        }
        // There are never more input steps than characters in the string, so this runs at least
        // one frame for each step and two to spare.
        host.Step(steps.Length + 2);

        Assert.Equal(expected, text);
    }

    [Theory]
    [InlineData(800, 480, 1f, 1f)]
    [InlineData(800, 600, 1f, 0.8f)]
    [InlineData(5000, 480, 0.16f, 1f)]
    [InlineData(350, 584, 800f / 350f, 480f / 584f)]
    public void Scale_to_canvas_maps_the_virtual_canvas_onto_the_screen(float w, float h, float sx, float sy)
    {
        var clicks = 0;
        Matrix3x2 seen = default;
        var host = Host(g =>
        {
            // Each axis scales on its own: 800 / w and 480 / h, so an 800 by 600 canvas gives 1
            // and 0.8, and the aspect ratio is not kept.
            g.ScaleToCanvas(w, h);
            seen = g.Matrix;
            if (g.Button(new Rect(w - 100, h - 100, 100, 100), "corner")) clicks++;
        });
        Assert.Equal(sx, seen.M11, 4);
        Assert.Equal(sy, seen.M22, 4);
        Assert.Equal(0f, seen.M31);
        // The canvas's bottom right corner is the screen's.
        host.Tap(799, 479);
        host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Every_pass_starts_from_the_identity_matrix_and_white()
    {
        var seen = new List<(Matrix3x2, Color)>();
        var host = Host(g =>
        {
            // The values are recorded before the callback spoils both, so a change leaking from
            // one pass into the next would show up in the second entry.
            seen.Add((g.Matrix, g.Color));
            g.ScaleToCanvas(800, 600);
            g.Color = Color.Red;
        });
        host.Step(2);
        Assert.All(seen, s => Assert.Equal((Matrix3x2.Identity, Color.White), s));
    }

    [Fact]
    public void Labels_wrap_within_their_width_and_a_scaled_matrix_scales_text()
    {
        const string Text = "alpha beta gamma";
        // The label pads its text by 2 on each side, so 6 extra leaves 2 to spare: enough for
        // "alpha beta" on one line, too little for "gamma" to join it.
        var wrapWidth = ApproximateFontMetrics.Instance.Measure("alpha beta", 14, false).X + 6;
        var host = Host(g =>
        {
            g.ScaleToCanvas(400, 240);
            g.Label(new Rect(10, 10, wrapWidth, 100), Text);
        });
        var runs = host.World.Gui.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        // A run holds a start and a length, here applied to the label's string. Trim removes the
        // blank at the break, whichever line it is counted in.
        Assert.Equal(new[] { "alpha beta", "gamma" }, runs.Select(r => Text.Substring(r.TextStart, r.TextLength).Trim()));
        // A canvas of 400 by 240 doubles both axes, so the font size of 14 becomes 28.
        Assert.All(runs, r => Assert.Equal(28f, r.Size, 3));
        // Padding 2 on a canvas scaled by two: the first line starts at screen (24, 24).
        Assert.Equal(new Vector2(24, 24), runs[0].Position);
        Assert.True(runs[1].Position.Y > runs[0].Position.Y + 28);
    }

    [Fact]
    public void Lower_depth_is_drawn_over_higher_depth()
    {
        var world = new World(new WorldOptions { RethrowScriptErrors = true });
        var a = new Texture2D(1, 1) { Name = "back" };
        var b = new Texture2D(1, 1) { Name = "front" };
        var first = world.CreateObject("first").AddComponent<Probe>();
        first.Gui = p =>
        {
            // The front texture is drawn by the script created first, so call order alone would
            // put it at the back; only the lower depth can move it to the end of the list. Depth
            // is then set back to 0, the level at which the other script draws.
            p.World.Gui.Depth = -1;
            p.World.Gui.DrawTexture(new Rect(0, 0, 10, 10), b);
            p.World.Gui.Depth = 0;
        };
        world.CreateObject("second").AddComponent<Probe>().Gui = p => p.World.Gui.DrawTexture(new Rect(0, 0, 10, 10), a);
        world.Steps(2);
        Assert.Equal(new[] { "back", "front" }, world.Gui.DrawList.Commands.ToArray().Select(c => c.Texture!.Name));
    }

    [Fact]
    public void An_unclosed_group_and_a_missing_style_are_logged_and_the_pass_goes_on()
    {
        var host = Host(g =>
        {
            // The group is left open on purpose. Both mistakes sit in one pass, and the steps must
            // finish without throwing even though script errors are rethrown.
            g.BeginGroup(new Rect(0, 0, 10, 10));
            g.Label(new Rect(0, 0, 10, 10), "x", g.Style("NoSuchStyle"));
        });
        host.Step();
        Assert.True(host.World.Log.Contains("group(s) still open", LogLevel.Error));
        Assert.True(host.World.Log.Contains("'NoSuchStyle'", LogLevel.Error));
    }
}
