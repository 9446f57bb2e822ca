/*
 * Drives the GUI controls through a whole World: input frames go in with Step, and the tests read
 * back signals, events, geometry or the draw list. NewGui gives most tests a fresh world and
 * manager, and Tap plays a full press and release. Receiver, Box and Hover are probes that record
 * what reaches them. Input, drawing and tweens only move on when the world is stepped, so a test
 * changes a property, steps, and then asserts.
 */
using System.Numerics;

namespace Tamber.Platform.Tests;

public sealed class ControlsTests
{
    /// <summary>Takes signals by method name and writes what it got.</summary>
    private sealed class Receiver : Script
    {
        public readonly List<string> Got = new();

        private void OnClick() => Got.Add("click");
        private void OnPicked(Control sender, Control child) => Got.Add($"picked {child.Name} from {sender.Name}");
        private void OnTurned(Control sender, float angle) => Got.Add($"turned {Num.Text(angle)} by {sender.Name}");
    }

    /// <summary>
    /// Records the name of the event's source, not its own, so a list shows which control was
    /// struck even when the event arrived from a child.
    /// </summary>
    private sealed class Box : Control
    {
        public readonly List<string> Events = new();

        protected override void OnMouseDown(ControlPointerEvent e)
        {
            Events.Add("down " + e.Source.Name);
            base.OnMouseDown(e);
        }
    }

    private static (World World, ControlManager Manager) NewGui()
    {
        // With errors rethrown, an exception inside a script fails the test instead of only ending
        // up in the log.
        var world = new World(new WorldOptions { RethrowScriptErrors = true });
        var manager = world.CreateObject("controls").AddComponent<ControlManager>();
        world.Step(Kit.Dt);
        return (world, manager);
    }

    /// <summary>
    /// Plays three steps: hover, press, release. NaN stands for "release where it was pressed",
    /// since a default value cannot refer to x and y. Only upX is tested, so pass both release
    /// coordinates or neither.
    /// </summary>
    private static void Tap(World world, float x, float y, float upX = float.NaN, float upY = float.NaN)
    {
        var up = float.IsNaN(upX) ? new Vector2(x, y) : new Vector2(upX, upY);
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(x, y) });
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(x, y), PointerPressed = true, PointerHeld = true });
        world.Step(Kit.Dt, new InputFrame { Pointer = up, PointerReleased = true });
    }

    [Theory]
    [InlineData(150, 120, 150, 120, 1)] // on the button
    [InlineData(110, 105, 110, 105, 1)] // on the label over it: the click climbs to the button
    [InlineData(150, 120, 400, 300, 0)] // released outside
    [InlineData(400, 300, 150, 120, 0)] // pressed outside
    public void A_button_signals_OnClick_for_a_press_and_release_inside(float x, float y, float upX, float upY, int clicks)
    {
        var (world, manager) = NewGui();
        var button = manager.AddControl<ButtonControl>("Return");
        button.RelativePosition = new Vector2(100, 100);
        button.Size = new Vector2(100, 40);
        var receiver = button.GameObject.AddComponent<Receiver>();
        // The label is a child at the button's own corner with the same size, so it lies over the
        // whole button, which spans 100..200 x 100..140.
        var label = button.AddControl<LabelControl>("Caption");
        label.Size = new Vector2(100, 40);
        label.Text = "Back";
        var raised = 0;
        // A click is reported in two ways, as a signal to scripts on the button's object and as a
        // .NET event. Both must fire equally often.
        button.Click += (_, _) => raised++;

        Tap(world, x, y, upX, upY);

        Assert.Equal(clicks, receiver.Got.Count(g => g == "click"));
        Assert.Equal(clicks, raised);
    }

    [Fact]
    public void A_hidden_or_disabled_button_takes_no_click()
    {
        var (world, manager) = NewGui();
        var button = manager.AddControl<ButtonControl>("b");
        button.Size = new Vector2(100, 40);
        var receiver = button.GameObject.AddComponent<Receiver>();
        // The same spot is tapped while hidden, while shown but disabled, and while shown and
        // enabled. Only the last may leave a click, so the single entry also proves that earlier
        // taps are not held back and delivered later.
        button.Hide();
        Tap(world, 50, 20);
        button.Show();
        button.IsEnabled = false;
        Tap(world, 50, 20);
        button.IsEnabled = true;
        Tap(world, 50, 20);
        Assert.Equal(new[] { "click" }, receiver.Got);
    }

    [Fact]
    public void The_hierarchy_signal_puts_the_sender_first_and_stops_at_the_first_object_that_takes_it()
    {
        var (_, manager) = NewGui();
        var outer = manager.AddControl<Box>("outer");
        var outerReceiver = outer.GameObject.AddComponent<Receiver>();
        var inner = outer.AddControl<Box>("inner");
        var segment = inner.AddControl<Box>("segment");

        // Only outer has a receiver so far, so both signals climb one level from inner. The first
        // call passes the sender itself and the second does not, yet each handler gets inner as
        // its sender exactly once.
        Assert.True(inner.SignalHierarchy("OnPicked", inner, segment));
        Assert.True(inner.SignalHierarchy("OnTurned", 12.5f));
        Assert.Equal(new[] { "picked segment from inner", "turned 12.5 by inner" }, outerReceiver.Got);

        // With a receiver on inner too, the nearer object takes the signal and the climb ends
        // there, so outer's count stays at 2.
        var innerReceiver = inner.GameObject.AddComponent<Receiver>();
        inner.SignalHierarchy("OnTurned", 3f);
        Assert.Equal(new[] { "turned 3 by inner" }, innerReceiver.Got);
        Assert.Equal(2, outerReceiver.Got.Count);

        // The plain signal reaches only the sender's own object, and nobody takes an unknown name.
        Assert.False(segment.Signal("OnTurned", 1f));
        // This climbs past the receivers on both inner and outer; false tells the caller that no
        // handler took it.
        Assert.False(inner.SignalHierarchy("NoSuchSignal"));
    }

    [Fact]
    public void A_press_on_a_child_climbs_to_its_parents_with_the_child_as_source()
    {
        var (world, manager) = NewGui();
        var outer = manager.AddControl<Box>("outer");
        outer.Size = new Vector2(200, 200);
        var inner = outer.AddControl<Box>("inner");
        inner.RelativePosition = new Vector2(50, 50);
        inner.Size = new Vector2(20, 20);
        // Inner covers 50..70 in both directions, so the first tap strikes it and the second
        // strikes only outer. Outer therefore hears both presses, the first with inner still named
        // as the source.
        Tap(world, 60, 60);
        Tap(world, 10, 10);
        Assert.Equal(new[] { "down inner" }, inner.Events);
        Assert.Equal(new[] { "down inner", "down outer" }, outer.Events);
    }

    [Fact]
    public void A_rotation_turns_counter_clockwise_on_screen_about_the_pivot()
    {
        var (_, manager) = NewGui();
        var panel = manager.AddControl<Box>("panel");
        panel.RelativePosition = new Vector2(100, 100);
        panel.Size = new Vector2(200, 200);
        // The pivot is set after position and size and does not move the panel, which still spans
        // 100..300 with its centre at (200, 200).
        panel.Pivot = ControlPivot.MiddleCenter;
        var dot = panel.AddControl<Box>("dot");
        dot.RelativePosition = new Vector2(90, 180); // straight below the centre (200, 200)
        dot.Size = new Vector2(20, 20);
        dot.Pivot = ControlPivot.MiddleCenter;

        // The dot's centre starts at (200, 290), which is (0, 90) from the pivot. With y pointing
        // down, a quarter turn counter-clockwise takes that to (90, 0), so the centre lands on
        // (290, 200).
        panel.Rotation = 90;

        // Below the centre turns to its right; the centre stays.
        var c = dot.WorldCenter;
        // The turned centre is compared to three decimals because it comes out of floating-point
        // rotation; the pivot itself must stay exact.
        Assert.Equal(290, c.X, 3);
        Assert.Equal(200, c.Y, 3);
        Assert.Equal(new Vector2(200, 200), panel.WorldCenter);
        Assert.Equal(90, dot.WorldRotation);
        // World rotation is the parent's plus the control's own, so facing 0 under a parent at 90
        // needs a local -90.
        dot.SetWorldRotation(0);
        Assert.Equal(-90, dot.Rotation);
        // The dot now spans 280..300 x 190..210, so a point off its centre hits it and its old
        // centre does not. Hit tests must follow the rotated place.
        Assert.True(dot.Contains(new Vector2(285, 195)));
        Assert.False(dot.Contains(new Vector2(200, 290)));
    }

    [Fact]
    public void Screen_points_map_to_gui_pixels_with_the_origin_flipped_and_scaled()
    {
        var (_, manager) = NewGui();
        manager.Width = 400;
        manager.Height = 240;
        // The numbers fit an 800 x 480 screen, a scale of 0.5: x = 100 * 0.5 = 50 and y = 240 -
        // 100 * 0.5 = 190. The way back undoes the flip before scaling: (240 - 190) * 2 = 100.
        Assert.Equal(new Vector2(50, 190), manager.ScreenToGui(new Vector2(100, 100)));
        Assert.Equal(new Vector2(100, 100), manager.GuiToScreen(new Vector2(50, 190)));
    }

    [Fact]
    public void Sprites_and_labels_are_drawn_in_the_gui_pass_with_the_opacity_of_their_parents()
    {
        var (world, manager) = NewGui();
        var image = new ImageCanvas(8, 8);
        image.Clear(Color.White);
        // The panel sets no atlas of its own, so it draws from this default one.
        manager.DefaultAtlas = SpriteAtlas.Pack("ui", new[] { ("dot", image, default(RectOffset)) });
        var panel = manager.AddControl<SpriteControl>("panel");
        panel.Size = new Vector2(100, 50);
        panel.SpriteName = "dot";
        panel.Opacity = 0.5f;
        var label = panel.AddControl<LabelControl>("text");
        label.Size = new Vector2(100, 50);
        label.Text = "Gold you win 250 coins";
        label.Color = new Color(1, 1, 1, 0.8f);

        world.Step(Kit.Dt);
        var commands = world.Gui.DrawList.Commands.ToArray();
        var quad = Assert.Single(commands, c => c.Kind == DrawCommandKind.Triangles);
        Assert.Same(manager.DefaultAtlas.Texture, quad.Texture);
        // Commands share one vertex list, so a command's vertices begin at VertexStart and not at
        // 0.
        Assert.Equal(0.5f, world.Gui.DrawList.Vertices[quad.VertexStart].Color.A, 4);
        var text = Assert.Single(commands, c => c.Kind == DrawCommandKind.Text);
        Assert.Equal("Gold you win 250 coins", text.Text);
        // The label's own alpha is multiplied by its parent's opacity: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, text.Color.A, 4);

        // An opacity of 0 on the panel silences the label as well: no commands are issued at all,
        // rather than invisible ones.
        panel.Opacity = 0;
        world.Step(Kit.Dt);
        Assert.Equal(0, world.Gui.DrawList.CommandCount);
        panel.Opacity = 1;
        // A sprite name the atlas does not hold draws nothing and throws nothing, even under
        // RethrowScriptErrors. The label is hidden so that the panel alone decides the count.
        panel.SpriteName = "missing";
        label.Hide();
        world.Step(Kit.Dt);
        Assert.Equal(0, world.Gui.DrawList.CommandCount);
    }

    [Fact]
    public void A_sprite_with_a_border_is_drawn_in_nine_slices()
    {
        var (world, manager) = NewGui();
        var atlas = SpriteAtlas.Pack("ui", new[] { ("panel", new ImageCanvas(30, 30), RectOffset.All(10)) });
        var panel = manager.AddControl<SpriteControl>("panel");
        panel.Atlas = atlas;
        panel.SpriteName = "panel";
        panel.Size = new Vector2(300, 90);
        world.Step(Kit.Dt);
        // A border of 10 cuts the 30 x 30 sprite into three columns and three rows. At 300 x 90
        // each slice keeps an area, and each takes two triangles of three vertices: 9 * 6 = 54.
        Assert.Equal(9 * 6, world.Gui.DrawList.VertexCount);
    }

    [Fact]
    public void A_float_tween_moves_its_value_over_its_length_and_can_be_played_again()
    {
        var (world, manager) = NewGui();
        var panel = manager.AddControl<SpriteControl>("panel");
        var tween = FloatTween.Opacity(panel, 0, 1, 0.5f);
        tween.Easing = TweenEasing.Linear;
        var completed = 0;
        tween.Completed += _ => completed++;

        tween.Play();
        // Play writes the start value at once, before any step, so the panel does not show its old
        // opacity for a frame.
        Assert.Equal(0, panel.Opacity);
        world.Steps(16); // 0.25 s
        Assert.Equal(0.5f, panel.Opacity, 4);
        Assert.True(tween.IsPlaying);
        // This makes 36 steps, or 0.5625 s, which is past the length of 0.5 s. The value must stop
        // at exactly 1, and Completed must not fire again on the steps after the end.
        world.Steps(20);
        Assert.Equal(1, panel.Opacity);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1, completed);

        // Playing again starts from 0 and runs the full length; 40 steps are 0.625 s, enough for a
        // second completion.
        tween.Play();
        Assert.Equal(0, panel.Opacity);
        world.Steps(40);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void A_manager_gone_with_its_scene_is_no_longer_stepped()
    {
        var world = new World(new WorldOptions { RethrowScriptErrors = true });
        var builds = 0;
        // The manager is created inside the scene's builder, not by NewGui, so that it belongs to
        // the scene and goes when the scene is loaded again.
        world.Scenes.Register("a", w =>
        {
            builds++;
            var m = w.CreateObject("controls").AddComponent<ControlManager>();
            m.AddControl<ButtonControl>("b").Size = new Vector2(800, 480);
        });
        world.LoadScene("a");
        world.Step(Kit.Dt);
        world.LoadScene("a");
        // The tap falls within the 800 x 480 button that each build makes, so input is handled
        // after the first manager is gone. Two builds show that loading the same scene name really
        // rebuilds it.
        Tap(world, 10, 10);
        Assert.Equal(2, builds);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Counts entries only, so a control entered twice without a real exit shows up as an extra
    /// one.
    /// </summary>
    private sealed class Hover : Control
    {
        public int Enters;
        protected override void OnMouseEnter(ControlPointerEvent e) => Enters++;
    }

    [Fact]
    public void A_held_drag_that_leaves_a_control_and_comes_back_is_not_a_new_entry()
    {
        var (world, manager) = NewGui();
        var box = manager.AddControl<Hover>("box");
        box.Size = new Vector2(100, 100);
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(50, 50) });
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(50, 50), PointerPressed = true, PointerHeld = true });
        // The press began on the box, so leaving and returning with the pointer held keeps the
        // count at 1. After a release outside, the next hover is a true entry and makes it 2.
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(300, 50), PointerHeld = true });
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(60, 50), PointerHeld = true });
        Assert.Equal(1, box.Enters);
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(300, 50), PointerReleased = true });
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(60, 50) });
        Assert.Equal(2, box.Enters);
    }

    [Theory]
    [InlineData("Gold", false)]
    [InlineData("Sapphire you win 1500 coins", true)]
    public void A_label_that_shrinks_to_fit_keeps_its_size_when_the_text_fits(string text, bool shrinks)
    {
        var (world, manager) = NewGui();
        var label = manager.AddControl<LabelControl>("label");
        label.Size = new Vector2(120, 40);
        label.FontSize = 20;
        label.ShrinkToFit = true;
        label.Text = text;
        world.Step(Kit.Dt);
        var run = Assert.Single(world.Gui.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text);
        // Text that fits must keep exactly 20: shrinking only ever reduces the size and must not
        // touch a short label.
        if (shrinks) Assert.True(run.Size < 20, $"size {run.Size}");
        else Assert.Equal(20, run.Size);
        // Checked for both texts: the drawn width stays within the label's 120, with 0.01 allowed
        // for rounding.
        Assert.True(world.Gui.FontMetrics.Measure(text, run.Size, false).X <= 120.01f);
    }
}
