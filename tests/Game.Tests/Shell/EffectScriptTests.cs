/*
 * Runs the small effect scripts in worlds stepped by a fixed frame and checks what they do to
 * lights, materials, pickups, particles and text. Each test that needs a world builds its own
 * through NewWorld, adds a script to an object, steps and reads the object back, so no state
 * passes between tests. Time moves only through Step, which lets the timing tests name exact frame
 * counts.
 */
using System.Numerics;
using Tamber.Game.Shell;
using Tamber.Platform;

namespace Tamber.Game.Tests.Shell;

public sealed class EffectScriptTests
{
    /// <summary>
    /// A power of two, so sums of frames are exact in floating point: 32 frames are precisely 0.5
    /// seconds. The strobe test compares times without a tolerance and relies on this.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Rethrowing makes an exception inside a script fail the test instead of ending in the log.
    /// The fixed seed keeps unscripted draws the same from run to run.
    /// </summary>
    private static World NewWorld(IRandom? random = null) => new(new WorldOptions { RethrowScriptErrors = true, Random = random ?? new SystemRandom(1) });

    private static void Step(World world, int frames = 1, InputFrame input = default)
    {
        // The same input goes to each frame, so a press must be sent with a count of one or it
        // would be repeated.
        for (var i = 0; i < frames; i++) world.Step(Dt, input);
    }

    /// <summary>
    /// Each unit of the ramp moves a single channel: at 1.5 green is full and red has fallen to
    /// 0.5, at 2.5 green stays full and blue has risen to 0.5. It ends at 5 in magenta and does not
    /// return to red.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0.5f, 0f)]
    [InlineData(1.5f, 0.5f, 1f, 0f)]
    [InlineData(2.5f, 0f, 1f, 0.5f)]
    [InlineData(3.5f, 0f, 0.5f, 1f)]
    [InlineData(4.5f, 0.5f, 0f, 1f)]
    [InlineData(5f, 1f, 0f, 1f)]
    public void The_hue_ramp_runs_red_yellow_green_cyan_blue_magenta(float c, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), LightControl.Hue(c));

    [Theory]
    [InlineData(LightType.Spot, 20f)]
    [InlineData(LightType.Point, 33f)]
    public void The_sliders_drive_the_light_and_only_a_spot_light_gets_its_angle(LightType type, float angle)
    {
        var world = NewWorld();
        var go = world.CreateObject("Lamp");
        var light = go.Add(new Light { Type = type, SpotAngle = 33 });
        go.AddComponent<LightControl>();
        Step(world);
        // The sliders' starting values already drive the light on the first frame, before any
        // input.
        Assert.Equal(0.5f, light.Intensity);
        Assert.Equal(LightControl.Hue(0.5f), light.Color);

        // Far right of the colour slider is 5, far left of the angle slider is 20.
        foreach (var p in new[] { new Vector2(149, 90), new Vector2(50, 140) })
        {
            Step(world, 1, new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true });
            Step(world, 1, new InputFrame { Pointer = p, PointerReleased = true });
        }
        // One more frame, so the values left by the last release have reached the light.
        Step(world);
        Assert.Equal(new Color(1, 0, 1, 1), light.Color);
        // The angle slider is pulled to 20 in both rows; the point light must keep the 33 it was
        // made with.
        Assert.Equal(angle, light.SpotAngle);
    }

    [Fact]
    public void Light_control_without_a_light_does_nothing()
    {
        var world = NewWorld();
        world.CreateObject("Empty").AddComponent<LightControl>();
        Step(world, 3);
        // An empty draw list shows that the sliders are not drawn either, not only that nothing
        // threw.
        Assert.Empty(world.Gui.DrawList.Commands.ToArray());
    }

    [Fact]
    public void The_strobe_is_off_at_start_on_at_half_a_second_and_off_again_at_one()
    {
        var world = NewWorld();
        var go = world.CreateObject("Strobe");
        var light = go.AddComponent<Light>();
        go.AddComponent<StrobeLight>();
        var seen = new List<(float Time, bool On)>();
        // 70 frames are about 1.09 seconds, enough to see the light come on at 0.5 and go off at
        // 1.
        for (var i = 0; i < 70; i++)
        {
            Step(world);
            seen.Add((world.Time.Time, light.Enabled));
        }
        Assert.False(seen[0].On);
        var firstOn = seen.First(s => s.On).Time;
        var nextOff = seen.First(s => s.Time > firstOn && !s.On).Time;
        // Measured from the first recorded frame, since that frame's own time is already past
        // zero.
        Assert.Equal(0.5f, firstOn - seen[0].Time);
        Assert.Equal(0.5f, nextOff - firstOn);
    }

    [Fact]
    public void Random_colour_without_presets_takes_three_draws_as_red_green_blue()
    {
        var world = NewWorld(new ScriptedRandom().QueueFloats(0.25f, 0.5f, 1f));
        var go = world.CreateObject("Box");
        var renderer = go.Add(new MeshRenderer { Material = new Material() });
        go.Add(new RandomLook { RandomizeColor = true });
        Step(world);
        // The draws fill red, green and blue in that order; alpha is not drawn and stays 1.
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), renderer.Material!.Color);
    }

    [Fact]
    public void A_drawn_texture_and_colour_land_on_the_drawn_material()
    {
        // Drawn in the order material, texture, colour, giving the indexes 1, 0 and 2. Reordering
        // the draws in the script would change which item each number picks.
        var random = new ScriptedRandom().QueueInts(1, 0, 2);
        var world = NewWorld(random);
        var go = world.CreateObject("Box");
        var renderer = go.Add(new MeshRenderer { Material = new Material { Name = "own" } });
        var materials = new[] { new Material { Name = "a" }, new Material { Name = "b" } };
        var textures = new[] { new Texture2D(2, 2) { Name = "t0" }, new Texture2D(2, 2) { Name = "t1" } };
        var colors = new[] { Color.White, Color.Black, new Color(0.2f, 0.4f, 0.6f) };
        go.Add(new RandomLook { RandomizeMaterial = true, RandomizeTexture = true, RandomizeColor = true, Materials = materials, Textures = textures, Colors = colors });
        Step(world);
        Assert.Same(materials[1], renderer.Material);
        // The texture and colour must go to the material just drawn, so the material has to be
        // swapped before they are applied.
        Assert.Same(textures[0], materials[1].Texture);
        Assert.Equal(colors[2], materials[1].Color);
        // The upper bound is exclusive and equals the array's length: 2 for the materials and
        // textures, 3 for the colours.
        Assert.Equal(new[] { (0, 2), (0, 2), (0, 3) }, random.IntCalls.ToArray());
    }

    [Fact]
    public void Random_look_without_a_renderer_is_reported()
    {
        var world = NewWorld();
        world.CreateObject("Bare").Add(new RandomLook { RandomizeColor = true });
        Step(world);
        // The script logs an error rather than throwing; with rethrowing on, an exception would
        // have ended the test at the step above.
        Assert.True(world.Log.Contains("no mesh renderer", LogLevel.Error));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_pickup_vanishes_only_when_a_walking_character_walks_into_it(bool character, bool gone)
    {
        var world = NewWorld();
        var pickup = world.CreateObject("Coin");
        var trigger = pickup.AddComponent<BoxCollider>();
        pickup.AddComponent<Pickup>();
        var walker = world.CreateObject("Walker");
        walker.Transform.Position = new Vector3(-3, 0, 0);
        walker.AddComponent<BoxCollider>();
        if (character) walker.AddComponent<CharacterController>();

        // This first step lets the pickup turn its collider into a trigger while the walker is
        // still out of reach.
        Step(world);
        Assert.True(trigger.IsTrigger);
        Assert.False(pickup.IsDestroyed);
        for (var i = 0; i < 30; i++)
        {
            // Thirty moves of 0.1 take the walker from -3 to about 0, onto the pickup. Small steps
            // let the overlap begin as it would in play.
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            Step(world);
        }
        Assert.Equal(gone, pickup.IsDestroyed);
    }

    [Fact]
    public void Delay_destroy_removes_its_object_after_the_delay()
    {
        var world = NewWorld();
        var go = world.CreateObject("Flash");
        go.Add(new DelayDestroy { Delay = 1f });
        // 63 frames are 0.984 seconds, just short of the delay; two more make 1.016, just past it.
        Step(world, 63);
        Assert.False(go.IsDestroyed);
        Step(world, 2);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// With emission on, more particles may still come, so the object must stay even after the
    /// burst has died.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_particle_effect_is_removed_once_its_particles_are_gone_and_none_are_to_come(bool emitting, bool gone)
    {
        var world = NewWorld();
        var go = world.CreateObject("Burst");
        var emitter = go.Add(new ParticleEmitter { Burst = 5, LifeMin = 0.5f, LifeMax = 0.5f });
        go.AddComponent<DestroyParticle>();
        emitter.Emission.Enabled = emitting;
        emitter.Play();
        // 16 frames are 0.25 seconds, half of the particles' life. The next 24 bring it to 0.625,
        // past the 0.5 at which the burst is gone.
        Step(world, 16);
        Assert.False(go.IsDestroyed);
        Step(world, 24);
        Assert.Equal(gone, go.IsDestroyed);
    }

    [Theory]
    [InlineData(800, 480, true, 1f)]
    [InlineData(1920, 1080, true, 2f)]
    [InlineData(1920, 1080, false, 1f)]
    public void Outlines_sit_one_step_away_in_eight_directions(float width, float height, bool dependant, float factor)
    {
        var world = NewWorld();
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.Add(new Camera { Orthographic = true, OrthographicSize = 6 });
        var go = world.CreateObject("Score");
        go.Transform.Position = new Vector3(1, 2, 0);
        var text = go.Add(new TextMesh { Text = "1000", Color = new Color(1, 1, 1, 0.5f), CharacterSize = 0.4f, Bold = true, SortingOrder = 5 });
        // The screen size is passed in, so the scale follows the row's numbers and not the world's
        // own screen.
        go.Add(new TextOutline { PixelSize = 2, OutlineColor = Color.Red, ResolutionDependent = dependant, ScreenSize = new Vector2(width, height) });
        Step(world);

        var s = camera.WorldToScreenPoint(go.Transform.Position);
        Assert.Equal(8, go.Transform.ChildCount);
        for (var i = 0; i < 8; i++)
        {
            var child = go.Transform.GetChild(i);
            Assert.Equal(TextOutline.OutlineName, child.GameObject.Name);
            var copy = child.GameObject.GetComponent<TextMesh>()!;
            Assert.Equal("1000", copy.Text);
            // The expected alpha of 0.25 is the text's 0.5 squared, so the outline of a half-faded
            // text fades more than the text itself.
            Assert.Equal(new Color(1, 0, 0, 0.25f), copy.Color);
            Assert.True(copy.Bold);
            // The copies need a lower order than the text, or they would be drawn over it.
            Assert.True(copy.SortingOrder < text.SortingOrder);
            var offset = camera.WorldToScreenPoint(child.Position) - s;
            // The pixel size of 2 is multiplied by the row's factor: at 1920x1080 with scaling on,
            // each copy sits 4 times its direction vector away. Depth is left out of the
            // comparison, since only the place on screen matters.
            var expected = TextOutline.GetOffset(i) * 2 * factor;
            Assert.True(Vector3.Distance(offset with { Z = 0 }, expected) < 1e-3f, $"outline {i}: {offset} instead of {expected}");
        }
    }
}
