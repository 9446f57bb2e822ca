namespace Tamber.Platform.Tests;

public sealed class AudioTests
{
    private const float Dt = 1f / 64f;

    private static AudioClip Clip(string name, float seconds) =>
        new(name, new float[(int)Math.Round(seconds * AudioClip.DefaultSampleRate)]);

    private static (World World, AudioSource Source, RecordingAudioOutput Out) Setup()
    {
        var output = new RecordingAudioOutput();
        var world = new World(new WorldOptions { Audio = output, RethrowScriptErrors = true });
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        return (world, source, output);
    }

    /// <summary>Frames stepped until the main clip stops (the frame in which it stopped counts).</summary>
    private static int FramesUntilStopped(World world, AudioSource source, int limit = 10000)
    {
        for (var frame = 1; frame <= limit; frame++)
        {
            world.Step(Dt);
            if (!source.IsPlaying) return frame;
        }
        return -1;
    }

    [Theory]
    [InlineData(0.5f, 1f, 32)]
    [InlineData(0.5f, 2f, 16)]
    [InlineData(0.25f, 0.5f, 32)]
    public void A_clip_plays_for_its_length_over_pitch_and_then_ends_by_itself(float seconds, float pitch, int frames)
    {
        var (world, source, output) = Setup();
        source.Clip = Clip("coin", seconds);
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);

        Assert.Equal(frames, FramesUntilStopped(world, source));
        Assert.Equal(0f, source.Time);
        Assert.Equal(AudioEventKind.End, output.Events[^1].Kind);
        Assert.Empty(output.Voices);
    }

    [Fact]
    public void A_loop_plays_on_and_ends_at_the_end_of_the_pass_in_which_looping_is_switched_off()
    {
        var (world, source, output) = Setup();
        source.Clip = Clip("spin", 0.25f);
        source.Loop = true;
        source.Play();
        for (var i = 0; i < 40; i++) world.Step(Dt); // 2.5 passes
        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.Time);

        source.Loop = false;
        Assert.Equal(new AudioEvent(AudioEventKind.Change, 1, "spin", 1f, 1f, false), output.Events[^1]);
        Assert.Equal(8, FramesUntilStopped(world, source));
        Assert.Single(output.Started);
    }

    [Fact]
    public void Stop_ends_the_clip_and_the_one_shots_and_a_one_shot_leaves_the_playing_state_alone()
    {
        var (world, source, output) = Setup();
        var blip = Clip("blip", 0.5f);
        source.PlayOneShot(blip, 0.5f);
        source.PlayOneShot(blip);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, source.OneShotCount);
        Assert.Equal(0.5f, output.Voices[1].Volume);

        source.Clip = Clip("music", 10f);
        source.Volume = 0.8f;
        source.Play();
        world.Step(Dt);
        Assert.Equal(0.4f, output.Voices[1].Volume, 5); // a one-shot follows the source's volume

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
        Assert.Empty(output.Voices);
        Assert.Equal(3, output.Events.Count(e => e.Kind == AudioEventKind.Stop));
    }

    [Fact]
    public void One_shots_end_by_themselves_while_the_main_clip_plays_on()
    {
        var (world, source, output) = Setup();
        source.Clip = Clip("music", 1f);
        source.Play();
        source.PlayOneShot(Clip("stop", 0.125f));
        for (var i = 0; i < 8; i++) world.Step(Dt);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { AudioEventKind.Start, AudioEventKind.Start, AudioEventKind.End }, output.Events.Select(e => e.Kind));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("destroy at once")]
    [InlineData("scene load")]
    [InlineData("deactivate parent")]
    [InlineData("disable")]
    public void A_source_that_goes_away_falls_silent(string how)
    {
        var (world, source, output) = Setup();
        world.Scenes.Register("Next", _ => { });
        var parent = world.CreateObject("Machine");
        source.Transform.SetParent(parent.Transform);
        source.Clip = Clip("music", 10f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip("ping", 5f));
        world.Step(Dt);

        switch (how)
        {
            case "destroy": world.Destroy(parent); break;
            case "destroy at once": world.DestroyImmediate(parent); break;
            case "scene load": world.LoadScene("Next"); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "disable": source.Enabled = false; break;
        }
        world.Step(Dt);
        world.Step(Dt);

        Assert.Empty(output.Voices);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, output.Events.Count(e => e.Kind == AudioEventKind.Stop));
        if (how.StartsWith("destroy") || how == "scene load") Assert.Equal(0, output.Sources.Count);
    }

    [Fact]
    public void The_silent_output_keeps_the_same_timing_as_the_recording_output()
    {
        static List<(bool, float)> Run(IAudioOutput output)
        {
            var world = new World(new WorldOptions { Audio = output });
            var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
            var trace = new List<(bool, float)>();
            source.Clip = Clip("count", 0.3f);
            for (var frame = 0; frame < 200; frame++)
            {
                if (frame == 0 || frame == 60) source.Play();
                if (frame == 10) source.Pitch = 1.5f;
                if (frame == 30) source.Pause();
                if (frame == 40) source.UnPause();
                if (frame == 60) source.Loop = true;
                if (frame == 120) source.Loop = false;
                world.Step(Dt);
                trace.Add((source.IsPlaying, source.Time));
            }
            return trace;
        }

        var recorded = Run(new RecordingAudioOutput());
        Assert.Equal(recorded, Run(new SilentAudioOutput()));
        Assert.Contains(recorded, t => t.Item1);
        Assert.False(recorded[^1].Item1);
    }

    [Fact]
    public void Pause_holds_the_time_and_the_playing_state_until_unpaused()
    {
        var (world, source, output) = Setup();
        source.Clip = Clip("music", 0.25f);
        source.Play();
        for (var i = 0; i < 4; i++) world.Step(Dt);
        source.Pause();
        for (var i = 0; i < 100; i++) world.Step(Dt);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.0625f, source.Time);

        source.UnPause();
        Assert.Equal(12, FramesUntilStopped(world, source));
        Assert.Equal(new[] { AudioEventKind.Start, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.End },
            output.Events.Select(e => e.Kind));
    }

    [Fact]
    public void The_listener_volume_scales_every_voice_from_the_next_update()
    {
        var (world, source, output) = Setup();
        source.Clip = Clip("music", 10f);
        source.Volume = 0.5f;
        source.Play();
        try
        {
            AudioListener.Volume = 0.5f;
            world.Step(Dt);
            Assert.Equal(0.25f, output.Voices[1].Volume);
            source.PlayOneShot(Clip("ping", 1f), 2f);
            Assert.Equal(0.5f, output.Voices[2].Volume);
        }
        finally
        {
            AudioListener.Volume = 1f;
        }
        world.Step(Dt);
        Assert.Equal(0.5f, output.Voices[1].Volume);
    }

    [Fact]
    public void Restarting_or_changing_the_clip_cuts_the_old_voice_and_playing_nothing_is_a_logged_no_op()
    {
        var (world, source, output) = Setup();
        source.Play();
        source.PlayOneShot(null);
        Assert.True(world.Log.Contains("without a clip", LogLevel.Warning));
        Assert.Empty(output.Events);

        source.Clip = Clip("a", 1f);
        source.Play();
        source.Play();
        Assert.Equal(AudioEventKind.Stop, output.Events[1].Kind);
        source.Clip = Clip("b", 1f);
        Assert.False(source.IsPlaying);
        Assert.Empty(output.Voices);
    }
}
