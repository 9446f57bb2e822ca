/*
 * Checks the prize wheel: how it lays out and measures its segments, turns by pointer, keys and
 * mouse wheel, ticks at boundaries, and spins until it lands on one segment. A test builds a
 * WheelFixture, sends input straight to the wheel, steps frames and reads the wheel's state or the
 * fixture's log of events. A one-shot spin needs Press, Move and Release in that order with enough
 * momentum. It logs its start, its end and then one selection, and the wheel must be rearmed
 * before it takes input again.
 */
using System.Numerics;
using Tamber.Game.Bonus.Wheel;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Wheel;

public sealed class WheelControlTests
{
    [Fact]
    public void Segments_are_laid_out_from_straight_below_counter_clockwise_and_measured()
    {
        var f = new WheelFixture(8);
        // Eight segments stand 45 degrees apart. Angles past 180 are written as negative ones, so
        // segment 5 is at -135 and not at 225.
        var expected = new[] { 0f, 45, 90, 135, 180, -135, -90, -45 };
        Assert.Equal(8, f.Wheel.ChildRotations.Count);
        for (var i = 0; i < 8; i++)
        {
            var measured = f.Wheel.ChildRotations[i];
            // Adding 180 before the wrap and subtracting it afterwards gives the shortest distance
            // between two angles. A segment measured at -179.995 is thus 0.005 from the expected
            // 180, not 359.995.
            Assert.True(MathF.Abs(MathUtil.Wrap360(measured - expected[i] + 180) - 180) < 0.01f, $"segment {i} at {measured}");
        }
        // The segment at rest under the snap angle is snapped, but nothing is selected without a spin.
        Assert.Equal("s0", f.Wheel.SelectedControl?.Name);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void A_single_segment_is_not_moved_but_still_measured()
    {
        var f = new WheelFixture(1);
        Assert.Equal(Vector2.Zero, f.Panel.Controls[0].RelativePosition);
        Assert.Single(f.Wheel.ChildRotations);
    }

    [Fact]
    public void A_wheel_enabled_without_a_size_takes_half_the_camera_in_whole_pixels()
    {
        // No size is set and the wheel is enabled as it is added, so it takes half of the 800 x
        // 480 view: 400 x 240.
        var world = new World(new WorldOptions { RethrowScriptErrors = true });
        var manager = world.CreateObject("gui").AddComponent<ControlManager>();
        var wheel = manager.AddControl<PrizeWheel>("wheel");
        Assert.Equal(new Vector2(400, 240), wheel.Size);
    }

    /// <summary>
    /// Ticks match the difference between the two rounded positions. From 3.0 to 4.7 the wheel
    /// passes 3.5 and 4.5, which makes two; 3.4 still rounds to 3, which makes none. A start on
    /// exactly 2.5 rounds to the even 2, so 3.05 counts one.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3.05f, 1)]
    [InlineData(3.0f, 4.7f, 2)]
    [InlineData(3.0f, 3.4f, 0)]
    [InlineData(-2.5f, -3.05f, 1)] // -2.5 rounds to -2: 1.05 away
    public void A_tick_sounds_each_time_the_wheel_passes_half_a_segment(float from, float to, int ticks)
    {
        var f = new WheelFixture();
        var source = f.Wheel.GameObject.AddComponent<AudioSource>();
        source.Clip = new AudioClip("tick", new float[64]);
        f.Wheel.WheelField = from;
        // Setting the start position can tick as well, so the counter and the sound are cleared
        // before the move that is measured.
        f.Wheel.FieldCounter = 0;
        source.Stop();
        f.Wheel.WheelField = to;
        Assert.Equal(ticks, f.Wheel.FieldCounter);
        Assert.Equal(ticks > 0, source.IsPlaying);
    }

    [Fact]
    public void The_pointer_crossing_straight_above_the_centre_turns_the_wheel_on()
    {
        // Going from 170 to -170 is a raw change of -340 degrees but a real one of 20. The
        // previous angle is kept as 190, which is -170 + 360, and the momentum is half of the
        // step.
        var f = new WheelFixture();
        f.Wheel.Press(WheelFixture.At(170));
        f.Wheel.Move(WheelFixture.At(-170));
        Assert.Equal(20, f.Wheel.RotationAngle, 3);
        Assert.Equal(10, f.Wheel.ScrollMomentum, 3);
        Assert.Equal(190, f.Wheel.TouchPreviousAngle, 3);
    }

    /// <summary>
    /// The sign of the momentum does not matter and exactly 10 is enough. Below that the release
    /// stops the wheel and leaves the one shot unused.
    /// </summary>
    [Theory]
    [InlineData(-12f, true)]
    [InlineData(10f, true)]
    [InlineData(9.9f, false)]
    public void A_release_starts_a_one_shot_spin_from_a_speed_of_ten(float momentum, bool spins)
    {
        var f = new WheelFixture();
        f.Wheel.Press(WheelFixture.At(60));
        f.Wheel.Move(WheelFixture.At(90)); // fast enough to leave the resting snap
        // Overwrites what the drag built up, so the row's value alone decides whether the release
        // starts a spin.
        f.Wheel.ScrollMomentum = momentum;
        f.Wheel.Release(WheelFixture.At(90));
        Assert.Equal(spins, f.Wheel.OneShotSpinRunning);
        Assert.Equal(!spins, f.Wheel.OneShotSpinEnable);
        Assert.Equal(spins, f.Wheel.WheelSpin);
        Assert.Equal(spins ? Math.Abs(momentum) : 0, Math.Abs(f.Wheel.ScrollMomentum));
        Assert.Equal(spins ? new[] { "deselected s0", "started" } : new[] { "deselected s0" }, f.Log);
    }

    [Fact]
    public void A_one_shot_spin_reports_one_selection_and_then_ignores_input_until_rearmed()
    {
        var f = new WheelFixture();
        f.Wheel.Press(WheelFixture.At(60));
        f.Wheel.Move(WheelFixture.At(80));
        f.Wheel.Move(WheelFixture.At(110));
        f.Wheel.Release(WheelFixture.At(110));
        Assert.True(f.Wheel.OneShotSpinRunning);
        // Twenty seconds of frames, long enough for the spin to die down and land.
        f.Step(64 * 20);

        Assert.False(f.Wheel.OneShotSpinRunning);
        var selected = f.Wheel.SelectedControl!;
        // The drag gives up the resting snap; the landing ends the spin, then selects.
        Assert.Equal(new[] { "deselected s0", "started", "ended", "selected " + selected.Name }, f.Log);
        // The selected segment sits at the snap angle.
        var p = selected.WorldCenter - f.Wheel.WorldCenter;
        Assert.True(MathF.Abs(MathF.Atan2(p.X, p.Y) * MathUtil.Rad2Deg) < 0.01f);

        var angle = f.Wheel.RotationAngle;
        // The one shot is used up, so none of these inputs may move the wheel, and Press must not
        // even register as held.
        f.Wheel.Press(WheelFixture.At(10));
        f.Wheel.Move(WheelFixture.At(60));
        f.Wheel.Key(KeyCode.Left);
        f.Wheel.Scroll(1);
        f.Wheel.Release(WheelFixture.At(60));
        Assert.Equal(angle, f.Wheel.RotationAngle);
        Assert.False(f.Wheel.IsMouseDown);

        f.Wheel.ResetOneShot();
        f.Wheel.Press(WheelFixture.At(10));
        f.Wheel.Move(WheelFixture.At(30));
        // After rearming, the drag from 10 to 30 counts in full and starts from the angle where
        // the wheel landed.
        Assert.Equal(angle + 20, f.Wheel.RotationAngle, 3);
    }

    [Fact]
    public void A_spin_whose_momentum_dies_without_a_snap_still_lands_on_the_nearest_segment()
    {
        // Damping multiplies the momentum by 1 - damping × frame time, here 1 - 64 / 64 = 0. The
        // wheel therefore stops before any segment can drift into the snap window, and the spin
        // has to choose one by itself.
        var f = new WheelFixture(8, w => w.Damping = 64); // one frame of 1/64 s zeroes the momentum
        f.Wheel.Press(WheelFixture.At(0));
        f.Wheel.Move(WheelFixture.At(50));
        f.Wheel.ScrollMomentum = 20;
        f.Wheel.Release(WheelFixture.At(50));
        f.Step();
        Assert.False(f.Wheel.OneShotSpinRunning);
        Assert.Contains("ended", f.Log);
        Assert.Single(f.Log, l => l.StartsWith("selected"));
        Assert.NotNull(f.Wheel.SelectedControl);
    }

    [Fact]
    public void Reset_during_a_spin_ends_it_and_rearms_the_wheel_at_zero()
    {
        var f = new WheelFixture();
        f.Wheel.Press(WheelFixture.At(0));
        f.Wheel.Move(WheelFixture.At(50));
        f.Wheel.ScrollMomentum = 30;
        f.Wheel.Release(WheelFixture.At(50));
        f.Step(10);
        // Called in mid-spin: it must report the end, and also clear angle, momentum and tick
        // count, so that the next spin starts from a known state.
        f.Wheel.Reset();
        Assert.Contains("ended", f.Log);
        Assert.Equal(0, f.Wheel.RotationAngle);
        Assert.Equal(0, f.Wheel.ScrollMomentum);
        Assert.True(f.Wheel.OneShotSpinEnable);
        Assert.Equal(0, f.Wheel.FieldCounter);
    }

    /// <summary>
    /// With snapping on, a speed below 1.5 is raised to 1.5 in its own direction, so the wheel can
    /// still reach a segment. With snapping off, only the damping applies.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true, 1.5f)]
    [InlineData(1.0f, false, 0.9875f)] // 1 × (1 − 0.8 / 64)
    [InlineData(-1.0f, true, -1.5f)]
    public void A_slow_wheel_keeps_the_least_snapping_speed_only_while_snapping_is_on(float momentum, bool snap, float after)
    {
        var f = new WheelFixture(8, w =>
        {
            w.UseScrollMomentum = false;
            w.MinSpeedWhenSnapping = 1.5f;
        });
        f.Wheel.SnapToControl = snap;
        f.Wheel.ScrollMomentum = momentum;
        f.Wheel.Frame();
        Assert.Equal(after, f.Wheel.ScrollMomentum, 4);
    }

    [Fact]
    public void A_limited_rotation_stops_at_the_limit()
    {
        var f = new WheelFixture();
        Assert.Equal(0, f.Wheel.RotationPercent);
        f.Wheel.LimitRotation = true;
        f.Wheel.MaxRotationAngle = 90;
        f.Wheel.ScrollMomentum = 5;
        // The assignment is cut from 120 to 90, and the momentum is dropped so that the wheel does
        // not go on pushing against the limit. The percentage is then 90 / 90 = 100, while without
        // a limit it was 0.
        f.Wheel.RotationAngle = 120;
        Assert.Equal(90, f.Wheel.RotationAngle);
        Assert.Equal(0, f.Wheel.ScrollMomentum);
        Assert.Equal(100, f.Wheel.RotationPercent);
    }

    [Fact]
    public void Every_assignment_raises_the_rotation_changed_notification()
    {
        var f = new WheelFixture();
        var raised = new List<float>();
        f.Wheel.RotationAngleChanged += (_, a) => raised.Add(a);
        f.Wheel.RotationAngle = 30;
        // The same value again must still raise the event, so a handler cannot take a notification
        // as proof that the angle changed.
        f.Wheel.RotationAngle = 30;
        Assert.Equal(new[] { 30f, 30f }, raised);
    }

    [Theory]
    [InlineData(KeyCode.Left, false, 1f)]
    [InlineData(KeyCode.Left, true, -1f)]
    [InlineData(KeyCode.Down, false, 1f)]
    [InlineData(KeyCode.Up, false, -1f)]
    public void Arrow_keys_turn_the_wheel_a_degree(KeyCode key, bool invert, float change)
    {
        var f = new WheelFixture(8, w =>
        {
            w.ScrollWithArrowKeys = true;
            w.InvertLRArrowKeys = invert;
            // Snapping is off, so the angle read below is the turn made by the key alone.
            w.SnapToControl = false;
        });
        f.Wheel.Key(key);
        Assert.Equal(change, f.Wheel.RotationAngle, 4);
    }

    [Fact]
    public void A_mouse_wheel_step_is_the_amount_in_radians_taken_as_degrees()
    {
        var f = new WheelFixture(8, w => w.SnapToControl = false);
        f.Wheel.Scroll(1);
        // 0.0349 is 2 × π / 180. The amount goes unchanged into both the angle, which is in
        // degrees, and the momentum.
        Assert.Equal(-0.0349f, f.Wheel.RotationAngle, 4);
        Assert.Equal(-0.0349f, f.Wheel.ScrollMomentum, 4);
    }

    [Fact]
    public void Layout_setters_reset_only_on_a_real_change()
    {
        var f = new WheelFixture(8, w => w.AutoLayout = false);
        f.Wheel.AutoReset = false;
        f.Wheel.RotationAngle = 50;
        f.Wheel.AutoLayout = false;
        f.Wheel.ScrollPadding = new ControlPadding(1, 1, 1, 1);
        Assert.Equal(50, f.Wheel.RotationAngle);
        var held = f.Wheel.FlowPadding;
        held.Top = 9;
        // Assigning back the object that the getter handed out counts as no change, even with its
        // Top altered, so the angle stays at 50. The new padding object below does count as one
        // and resets the wheel to 0.
        f.Wheel.FlowPadding = held;
        Assert.Equal(50, f.Wheel.RotationAngle);
        f.Wheel.FlowPadding = new ControlPadding();
        Assert.Equal(0, f.Wheel.RotationAngle);
    }

    /// <summary>
    /// Brings the wheel into a running one-shot spin. The 50-degree move leaves the resting snap,
    /// then the momentum is set by hand; it must be at least 10 either way or the release starts
    /// nothing. The assertion keeps a test from passing without a spin.
    /// </summary>
    private static void StartSpin(WheelFixture f, float momentum)
    {
        f.Wheel.Press(WheelFixture.At(0));
        f.Wheel.Move(WheelFixture.At(50));
        f.Wheel.ScrollMomentum = momentum;
        f.Wheel.Release(WheelFixture.At(50));
        Assert.True(f.Wheel.OneShotSpinRunning);
    }

    /// <summary>
    /// Gives the angle in degrees as seen on the screen, with 0 straight below the centre and 90 to
    /// its right. Passing X before Y to Atan2 turns the zero direction from right to down.
    /// </summary>
    private static float ScreenAngleOf(WheelFixture f, Control segment)
    {
        var p = segment.WorldCenter - f.Wheel.WorldCenter;
        return MathF.Atan2(p.X, p.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Shortest distance between two angles, from 0 to 180. For 179 and -179 it is 2, where a plain
    /// difference would give 358.
    /// </summary>
    private static float AngleGap(float a, float b) => MathF.Abs(MathUtil.Wrap360(a - b + 180) - 180);

    /// <summary>
    /// Boundaries lie at the half positions. From 0.2 down to -7.9 the wheel passes -0.5 to -7.5,
    /// which is eight, although it arrives there in one step.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.7f, 4)]
    [InlineData(0f, 5.2f, 5)]
    [InlineData(0.2f, -7.9f, 8)]
    [InlineData(1f, 13f, 12)]
    public void Every_boundary_passed_in_one_assignment_ticks_once(float from, float to, int ticks)
    {
        var f = new WheelFixture();
        f.Wheel.WheelField = from;
        f.Wheel.FieldCounter = 0;
        f.Wheel.WheelField = to;
        Assert.Equal(ticks, f.Wheel.FieldCounter);
    }

    [Fact]
    public void A_turn_ticks_the_same_in_one_frame_as_in_many()
    {
        var f = new WheelFixture(8, w => w.SnapToControl = false);
        f.Wheel.RotationAngle = 250; // five and a half segments of 45 degrees: six boundaries
        Assert.Equal(6, f.Wheel.FieldCounter);
        var steps = new WheelFixture(8, w => w.SnapToControl = false);
        // Steps of 10 degrees are smaller than a segment, so each passes at most one boundary. The
        // sum must equal the six of the single jump, which makes the count independent of the
        // frame rate.
        for (var a = 10f; a <= 250f; a += 10f) steps.Wheel.RotationAngle = a;
        Assert.Equal(f.Wheel.FieldCounter, steps.Wheel.FieldCounter);
    }

    [Fact]
    public void A_held_pointer_never_selects_even_when_a_spin_is_owed()
    {
        var f = new WheelFixture();
        StartSpin(f, 30);
        f.Wheel.ResetOneShot();
        // The rearm has just logged the end of the spin, so the log is emptied to hold only what
        // the held pointer causes.
        f.Log.Clear();
        // The player grabs the wheel again and turns it slowly through the snap window.
        f.Wheel.Press(WheelFixture.At(60));
        // The drag covers 60 degrees, more than the 45 between segments, so some segment must pass
        // the snap angle while the pointer is down.
        for (var a = 62f; a <= 120f; a += 2f)
        {
            f.Wheel.Move(WheelFixture.At(a));
            f.Step();
        }
        Assert.DoesNotContain(f.Log, l => l.StartsWith("selected"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reset_or_rearm_during_a_spin_ends_it_with_nothing_selected(bool reset)
    {
        var f = new WheelFixture();
        StartSpin(f, 30);
        f.Step(10);
        if (reset) f.Wheel.Reset();
        else f.Wheel.ResetOneShot();
        Assert.False(f.Wheel.OneShotSpinRunning);
        Assert.False(f.Wheel.WheelSpin);
        Assert.Single(f.Log, l => l == "ended");
        // Another 20 seconds show that no selection arrives late from momentum left over by the
        // cancelled spin.
        f.Step(64 * 20);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("selected"));
        Assert.True(f.Wheel.OneShotSpinEnable);
    }

    [Theory]
    [InlineData(3f, 30f)] // a least speed above the snapping speed would keep the wheel turning for ever
    [InlineData(1f, 0.5f)]
    public void A_spin_slower_than_the_least_snapping_speed_lands_at_once_on_the_nearest_segment(float least, float momentum)
    {
        var f = new WheelFixture(8, w => w.MinSpeedWhenSnapping = least);
        // A spin cannot start below a speed of 10, so it starts at 30, and the slow case is
        // lowered only once it is running.
        StartSpin(f, Math.Max(momentum, 30));
        if (momentum < least) f.Wheel.ScrollMomentum = momentum;
        var frames = 0;
        while (f.Wheel.OneShotSpinRunning && frames < 64 * 30)
        {
            f.Step();
            frames++;
        }
        Assert.False(f.Wheel.OneShotSpinRunning);
        // A spin already below the least speed must land on the very next frame and not coast on.
        if (momentum < least) Assert.Equal(1, frames);
        var selected = f.Wheel.SelectedControl!;
        // Skips the deselection and the start, and so checks that the end is followed by exactly
        // one selection and nothing else.
        Assert.Equal(new[] { "ended", "selected " + selected.Name }, f.Log.SkipWhile(l => l != "ended"));
        Assert.True(AngleGap(ScreenAngleOf(f, selected), 0) < 0.01f);
        Assert.Equal(0, f.Wheel.ScrollMomentum);
    }

    [Fact]
    public void No_spin_lasts_longer_than_the_longest_wait()
    {
        // Without damping the speed stays at 30, and without snapping nothing catches the wheel.
        // Only the time limit can end this spin, and it must still select a segment.
        var f = new WheelFixture(8, w =>
        {
            w.Damping = 0;
            w.MinSpeedWhenSnapping = 0;
            w.SnapToControl = false;
        });
        StartSpin(f, 30);
        f.Step((int)(PrizeWheel.MaxOneShotSpinSeconds * 64) + 1);
        Assert.False(f.Wheel.OneShotSpinRunning);
        Assert.NotNull(f.Wheel.SelectedControl);
    }

    /// <summary>
    /// Segment 3 rests at 135, so with a snap angle of 45 the wheel has to bring it 90 degrees
    /// back. The check reads the position on the screen, which also covers snap angles other than
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(45f, 3)]
    [InlineData(-90f, 5)]
    public void Scroll_into_view_turns_the_segment_to_the_snap_angle(float snapAngle, int segment)
    {
        var f = new WheelFixture(8, w => w.SnapAngle = snapAngle);
        var target = f.Panel.Controls[segment];
        f.Wheel.ScrollIntoView(target);
        Assert.True(AngleGap(ScreenAngleOf(f, target), snapAngle) < 0.01f, $"at {ScreenAngleOf(f, target)}");
        Assert.Same(target, f.Wheel.SelectedControl);
    }

    [Fact]
    public void Scroll_into_view_does_nothing_while_a_spin_runs()
    {
        var f = new WheelFixture();
        // A running spin must keep its angle and its momentum, or the call could decide where it
        // lands.
        StartSpin(f, 30);
        var angle = f.Wheel.RotationAngle;
        f.Wheel.ScrollIntoView(f.Panel.Controls[3]);
        Assert.Equal(angle, f.Wheel.RotationAngle);
        Assert.True(f.Wheel.OneShotSpinRunning);
        Assert.Equal(30, f.Wheel.ScrollMomentum);
    }

    [Fact]
    public void Segments_are_measured_at_panel_rotation_zero_when_a_snap_angle_between_segments_turned_the_panel()
    {
        // The snap angle lies between segment 0 (0 degrees) and segment 1 (45): at rest segment 0 snaps and turns the panel.
        var f = new WheelFixture(8, w =>
        {
            w.SnapAngle = 20;
            w.SnapAngleThreshold = 25;
        });
        Assert.Equal(0, f.Wheel.RotationAngle);
        Assert.True(AngleGap(ScreenAngleOf(f, f.Panel.Controls[0]), 20) < 0.01f);
        // Forces a new measurement while the panel is turned by 20 degrees for the snap. If that
        // turn were not taken out first, each angle would be off by 20.
        f.Wheel.Invalidate();
        f.Step(2);
        var expected = new[] { 0f, 45, 90, 135, 180, -135, -90, -45 };
        for (var i = 0; i < 8; i++)
            Assert.True(AngleGap(f.Wheel.ChildRotations[i], expected[i]) < 0.01f, $"segment {i} at {f.Wheel.ChildRotations[i]}");

        // A spin that dies between segments lands on the one nearest the snap angle.
        StartSpin(f, 30);
        f.Wheel.RotationAngle = -40; // segment 1 at 5 degrees: 15 from the snap angle, segment 0 at -40: 60
        // This speed is far below the least speed set next, so the following frame ends the spin
        // and has to choose the nearest segment.
        f.Wheel.ScrollMomentum = 0.001f;
        f.Wheel.MinSpeedWhenSnapping = 1;
        f.Step();
        Assert.Equal("s1", f.Wheel.SelectedControl?.Name);
        Assert.True(AngleGap(ScreenAngleOf(f, f.Panel.Controls[1]), 20) < 0.01f);
    }
}
