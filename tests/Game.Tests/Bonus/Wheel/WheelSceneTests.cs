/*
 * Tests the wheel scene as a whole and then its scripts one by one. In the scene tests a flick
 * starts a spin, the landing selects a segment, SelectionInfo shows its prize and stores the value
 * in WheelScore.Coins, and the slot scene later adds that to the user's coins. The holder is
 * static and outlives a world, so tests that check it set it themselves first. Both classes belong
 * to one collection, which keeps them from running at the same time. The script tests mostly call
 * handlers directly, without a spin.
 */
using Tamber.Game.Bonus.Wheel;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Wheel;

[Collection(ClassWideState.Name)]
public sealed class WheelSceneTests
{
    [Fact]
    public void The_scene_starts_armed_with_the_result_hidden_and_nothing_won()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        Assert.True(run.Wheel.OneShotSpinEnable);
        Assert.Equal(0, run.Wheel.RotationAngle);
        Assert.Equal(0, run.Panel.Opacity);
        Assert.False(run.SpinAgain.IsVisible);
        Assert.Equal(12, run.Wheel.ChildRotations.Count);
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_flick_lands_on_the_segment_under_the_pointer_and_stores_its_prize()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        run.Flick();
        // The spin must already be running after the release frame, before any further step.
        Assert.True(run.Wheel.OneShotSpinRunning);
        Assert.True(run.World.Find("SpinSound")!.GetComponent<AudioSource>()!.IsPlaying);
        run.StepUntilLanded();

        var segment = run.Wheel.SelectedControl!;
        var prize = segment.GameObject.GetComponent<WheelIcon>()!;
        Assert.Equal(prize.Value, WheelScore.Coins);
        Assert.Equal(prize.Description + " you win " + Num.Text(prize.Value) + " coins", run.Description);
        Assert.Equal(segment.GameObject.GetComponent<SpriteControl>()!.SpriteName, run.World.Find("Icon")!.GetComponent<SpriteControl>()!.SpriteName);
        // The pointer is straight above the centre.
        var d = segment.WorldCenter - run.Wheel.WorldCenter;
        // With x first, Atan2 gives 0 below the centre and plus or minus 180 above it. The sign
        // hangs on a tiny x, so the inner absolute value is needed: -179.995 becomes 179.995,
        // which is 0.005 off and passes.
        Assert.True(MathF.Abs(MathF.Abs(MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg) - 180) < 0.01f);
        // The wheel has 12 segments, so a count above 12 stands for more than one full turn.
        Assert.True(run.Wheel.FieldCounter > 12, "the passing segments tick");

        // One second of frames lets the panel finish fading in and the button appear.
        run.Step(64);
        Assert.Equal(1, run.Panel.Opacity);
        Assert.True(run.SpinAgain.IsVisible);
        Assert.Equal("COLLECT", run.Return.Text);
    }

    [Fact]
    public void A_second_spin_replaces_the_first_prize_and_fades_the_old_one_out()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        run.Flick();
        run.StepUntilLanded();
        run.Step(64);
        var first = run.Wheel.SelectedControl!;

        // The tap needs the button on screen, which the second stepped above provides.
        run.Tap(run.SpinAgain);
        Assert.False(run.SpinAgain.IsVisible);
        Assert.True(run.Wheel.OneShotSpinEnable);
        // Flick from a different place so the second landing differs from the first.
        run.Drag(40, 75, 110, 145, 180, 215, 250);
        // Checked before the second landing, while the fade set off by deselecting the old segment
        // is still playing.
        Assert.True(run.Info.FadeOut!.IsPlaying);
        run.StepUntilLanded();

        var second = run.Wheel.SelectedControl!;
        // Equal to the second value alone, not to the sum: a new prize overwrites the holder.
        Assert.Equal(second.GameObject.GetComponent<WheelIcon>()!.Value, WheelScore.Coins);
        // Every prize of the table is different, so a replaced prize shows.
        if (second != first) Assert.NotEqual(first.GameObject.GetComponent<WheelIcon>()!.Value, WheelScore.Coins);
    }

    [Fact]
    public void A_spin_lands_also_at_ten_frames_a_second()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        run.Flick();
        // The world is stepped directly because StepUntilLanded uses the short frame. The flick
        // itself still runs at 64 frames a second; 600 steps of 0.1 s allow a minute for the
        // landing.
        for (var i = 0; i < 600 && (run.Wheel.OneShotSpinRunning || run.Wheel.SelectedControl is null); i++) run.World.Step(0.1f);
        Assert.False(run.Wheel.OneShotSpinRunning);
        Assert.Equal(run.Wheel.SelectedControl!.GameObject.GetComponent<WheelIcon>()!.Value, WheelScore.Coins);
    }

    [Fact]
    public void A_slow_drag_turns_the_wheel_but_wins_nothing()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        // Two degrees a frame is 128 degrees a second, against 1600 for a flick. It must start no
        // one-shot spin, so the wheel stays armed.
        run.Drag(0, 2, 4, 6, 8, 10);
        run.Step(64 * 3);
        Assert.False(run.Wheel.OneShotSpinRunning);
        Assert.True(run.Wheel.OneShotSpinEnable);
        Assert.Equal(0, WheelScore.Coins);
        Assert.Equal(0, run.Panel.Opacity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_return_button_or_escape_goes_back_to_the_slot_machine_with_the_prize(bool escape)
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        run.Flick();
        run.StepUntilLanded();
        var won = WheelScore.Coins;
        // With nothing won, the comparison after the return would pass at zero and prove little.
        Assert.True(won > 0);
        if (escape) run.Step(1, new InputFrame { BackPressed = true });
        else run.Tap(run.Return);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(won, WheelScore.Coins);
    }

    [Fact]
    public void The_slot_machine_adds_the_prize_once_it_starts_again()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        run.World.LoadScene(SlotScene.Name);
        run.Step(2);
        // The same reference is read again at the end, after two more scene loads, so the test
        // relies on this object outliving them.
        var user = run.World.FindWithTag("Player")!.GetComponent<UserData>()!;
        var before = user.Coins;
        // Raised by hand before the wheel loads; it must be down again once the prize has been
        // added.
        user.IsWheelScene = true;
        run.World.LoadScene(WheelScene.Name);
        run.Step();
        run.Flick();
        run.StepUntilLanded();
        // Read before leaving, so that nothing the slot scene does to the holder can change the
        // expected sum.
        var won = WheelScore.Coins;
        run.Tap(run.Return);
        run.Step(64 * 3);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(before + won, user.Coins);
        Assert.False(user.IsWheelScene);
    }

    [Fact]
    public void Leaving_before_a_spin_leaves_the_holder_at_zero()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        run.Tap(run.Return);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(0, WheelScore.Coins);
    }
}

[Collection(ClassWideState.Name)]
public sealed class WheelScriptTests
{
    private static World NewWorld() => new(new WorldOptions { RethrowScriptErrors = true });

    /// <summary>
    /// The label shows 100 minus the knob and does not clamp: 120 gives -20.00%, and the stored
    /// value stays 120.
    /// </summary>
    [Theory]
    [InlineData(25f, "75.00%")]
    [InlineData(100f, "0.00%")]
    [InlineData(120f, "-20.00%")]
    public void The_volume_label_shows_the_rest_of_the_knob_with_two_decimals(float knob, string text)
    {
        var world = NewWorld();
        var manager = world.CreateObject("gui").AddComponent<ControlManager>();
        var label = manager.AddControl<LabelControl>("volume");
        var volume = label.GameObject.AddComponent<VolumeSetting>();
        volume.KnobRotation = knob;
        Assert.Equal(text, label.Text);
        Assert.Equal(knob, volume.KnobRotation);
    }

    [Fact]
    public void A_volume_setting_without_a_label_only_stores_the_value()
    {
        var volume = NewWorld().CreateObject("v").AddComponent<VolumeSetting>();
        volume.KnobRotation = 10;
        Assert.Equal(10, volume.KnobRotation);
    }

    /// <summary>
    /// The level name wins; an empty one falls back to the name of the selected control; with
    /// neither, nothing is loaded and the start scene stays active.
    /// </summary>
    [Theory]
    [InlineData("b", null, "b")]
    [InlineData("", "a", "a")]
    [InlineData("", null, "start")]
    public void The_load_level_button_loads_its_level_or_the_scene_named_like_its_control(string level, string? control, string expected)
    {
        var world = NewWorld();
        foreach (var name in new[] { "start", "a", "b" }) world.Scenes.Register(name, _ => { });
        world.LoadScene("start");
        var manager = world.CreateObject("gui").AddComponent<ControlManager>();
        var button = world.CreateObject("button").AddComponent<LoadLevelButton>();
        button.LevelName = level;
        if (control is not null) button.SelectedControl = manager.AddControl<LabelControl>(control);
        button.OnClick();
        world.Step(WheelRun.Dt);
        Assert.Equal(expected, world.ActiveSceneName);
    }

    [Fact]
    public void The_spin_again_button_without_a_wheel_does_nothing_and_stays_visible()
    {
        var world = NewWorld();
        var manager = world.CreateObject("gui").AddComponent<ControlManager>();
        var button = manager.AddControl<ButtonControl>("again");
        var again = button.GameObject.AddComponent<SpinAgainButton>();
        again.OnClick();
        // With a wheel present the same click hides the button, as the second-spin test shows, so
        // staying visible proves that the handler stopped early.
        Assert.True(button.IsVisible);
    }

    [Fact]
    public void A_deselection_plays_the_fade_out_only_once_a_prize_has_been_shown()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        var segment = run.World.Find("Segment 4")!.GetComponent<Control>()!;
        // Nothing has been shown yet, so there is no panel to fade out. The same call after a
        // selection does start the fade.
        run.Info.OnControlDeselected(run.Wheel, segment);
        Assert.False(run.Info.FadeOut!.IsPlaying);
        run.Info.OnControlSelected(run.Wheel, segment);
        Assert.Equal(150, WheelScore.Coins);
        Assert.Equal("Bronze you win 150 coins", run.Description);
        run.Info.OnControlDeselected(run.Wheel, segment);
        Assert.True(run.Info.FadeOut!.IsPlaying);
    }

    /// <summary>
    /// The first two are cases of the switch below; the others are names of scene objects, which
    /// its default branch finds and destroys.
    /// </summary>
    public static TheoryData<string> MissingParts => new() { "prize", "picture", "Icon", "Description" };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void A_prize_with_a_part_missing_is_reported_and_nothing_is_shown_played_or_stored(string missing)
    {
        var run = new WheelRun();
        // Set after the scene has started, and not zero, so that an untouched holder can be told
        // from one reset to zero.
        WheelScore.Coins = 77;
        Control segment = run.World.Find("Segment 4")!.GetComponent<Control>()!;
        switch (missing)
        {
            case "prize":
                // Destroyed at once, because no frame is stepped before the handler is called.
                run.World.DestroyImmediate(segment.GameObject.GetComponent<WheelIcon>()!);
                break;
            case "picture":
                // A label carries the prize but has no SpriteControl, so only the picture is
                // missing. Its 500 would show in the holder if it were stored.
                segment = run.Panel.AddControl<LabelControl>("Plain");
                segment.GameObject.AddComponent<WheelIcon>().Value = 500;
                break;
            default:
                run.World.DestroyImmediate(run.World.Find(missing)!);
                break;
        }
        // The parts have to be checked before the first effect: a handler that stored the value
        // and then failed would leave 150 or 500 instead of 77.
        run.Info.OnControlSelected(run.Wheel, segment);
        Assert.True(run.World.Log.Contains("SelectionInfo", LogLevel.Error));
        Assert.False(run.Info.FadeIn!.IsPlaying);
        Assert.False(run.Info.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(77, WheelScore.Coins);
        Assert.False(run.Info.IsDisplay);
    }

    [Fact]
    public void A_reset_during_a_spin_owes_no_prize()
    {
        WheelScore.Coins = 0;
        var run = new WheelRun();
        run.Flick();
        // Ten frames are far too few for a landing, so the reset strikes in mid-spin. The 15
        // seconds after it would reveal a prize paid late.
        run.Step(10);
        run.Wheel.Reset();
        run.Step(64 * 15);
        // A slow drag afterwards turns segments through the pointer: still nothing is won.
        run.Drag(Enumerable.Range(0, 31).Select(i => 2f * i).ToArray());
        run.Step(64 * 3);
        Assert.Equal(0, WheelScore.Coins);
        Assert.Equal(0, run.Panel.Opacity);
        Assert.False(run.Info.IsDisplay);
    }
}
