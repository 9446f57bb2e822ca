/*
 * Covers two halves of the sound code: playback through an AudioSource, and the synthesiser that
 * renders tones into clips. Playback tests build a world with Setup, start silent clips made by
 * Clip, and advance time only through World.Step, then compare the source's state with the voices
 * and events that the recording output kept. Synthesiser tests render tracks and measure samples,
 * peaks and zero crossings, with no world involved. The listener volume is static state shared
 * between tests, so the test that changes it must put it back.
 */
namespace Tamber.Platform.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// 1/64 is exact in binary, so added frame times carry no rounding error and clip times can be
    /// compared without a tolerance.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>
    /// The samples are all zero, since only the length matters to playback. Rounding keeps a
    /// product that lands a hair below a whole number from losing a sample.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        new(name, new float[(int)Math.Round(seconds * AudioClip.DefaultSampleRate)]);

    /// <summary>
    /// Voices are numbered from 1 in the order they start, so Voices[1] in the tests is the first
    /// sound started in that world.
    /// </summary>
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
        // No expected frame count is -1, so a clip that never ends fails the comparison instead of
        // hanging the run.
        return -1;
    }

    /// <summary>
    /// The frame count is seconds / pitch * 64: 0.5 s at pitch 2 takes 0.25 s, or 16 frames.
    /// </summary>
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
        // The position goes back to 0 at the end and does not stay at the clip's length.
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
        // A pass is 16 frames, so after 40 frames the position has wrapped twice and stands 8
        // frames, 0.125 s, into the third.
        Assert.Equal(0.125f, source.Time);

        source.Loop = false;
        // The change is reported as soon as Loop is set, before any step.
        Assert.Equal(new AudioEvent(AudioEventKind.Change, 1, "spin", 1f, 1f, false), output.Events[^1]);
        // The 8 frames left of the third pass still play. Started holding one entry shows that
        // wrapping round does not begin a new voice.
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
        // The one-shot's own 0.5 is multiplied by the source's 0.8. The volume was changed after
        // the one-shot began, so it has to reach voices already running.
        Assert.Equal(0.4f, output.Voices[1].Volume, 5); // a one-shot follows the source's volume

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
        Assert.Empty(output.Voices);
        // Two one-shots and the main clip make three. The blips have played one frame of 32, so
        // none of them could have ended by itself.
        Assert.Equal(3, output.Events.Count(e => e.Kind == AudioEventKind.Stop));
    }

    [Fact]
    public void One_shots_end_by_themselves_while_the_main_clip_plays_on()
    {
        var (world, source, output) = Setup();
        source.Clip = Clip("music", 1f);
        source.Play();
        source.PlayOneShot(Clip("stop", 0.125f));
        // Eight frames are exactly the one-shot's 0.125 s, while the main clip needs 64.
        for (var i = 0; i < 8; i++) world.Step(Dt);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { AudioEventKind.Start, AudioEventKind.Start, AudioEventKind.End }, output.Events.Select(e => e.Kind));
    }

    /// <summary>
    /// The source hangs under a parent, so destroying or deactivating that parent has to reach a
    /// child's sounds. Both clips are far longer than the test, so silence can only come from the
    /// source going away.
    /// </summary>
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
        // Two steps give each route time to take effect, whether it acts at once or waits for a
        // frame to end.
        world.Step(Dt);
        world.Step(Dt);

        Assert.Empty(output.Voices);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, output.Events.Count(e => e.Kind == AudioEventKind.Stop));
        // Only removed objects must leave the output's list of sources; a disabled or inactive
        // source still exists, so its count is not checked.
        if (how.StartsWith("destroy") || how == "scene load") Assert.Equal(0, output.Sources.Count);
    }

    [Fact]
    public void The_silent_output_keeps_the_same_timing_as_the_recording_output()
    {
        // The same script of calls runs against either output, and the per-frame state is recorded
        // after each step so that a difference of one frame shows up.
        static List<(bool, float)> Run(IAudioOutput output)
        {
            var world = new World(new WorldOptions { Audio = output });
            var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
            var trace = new List<(bool, float)>();
            source.Clip = Clip("count", 0.3f);
            for (var frame = 0; frame < 200; frame++)
            {
                if (frame == 0 || frame == 60) source.Play();
                // At pitch 1.5 the 0.3 s clip ends near frame 16, so the pause and unpause at
                // frames 30 and 40 meet a source that has already stopped.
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
        // Equal traces would prove nothing if the source never played; these two checks make sure
        // that it did, and that it had ended by the last frame.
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
        // A paused source reports IsPlaying as false just as a stopped one does; IsPaused tells
        // them apart.
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.0625f, source.Time);

        source.UnPause();
        // Four of the 16 frames were used before the pause, so 12 remain, however long the pause
        // lasted.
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
            // Clip scale, source volume and listener volume multiply: 2 * 0.5 * 0.5 = 0.5. A new
            // voice has the listener's share from its start, with no step in between.
            Assert.Equal(0.5f, output.Voices[2].Volume);
        }
        finally
        {
            // The volume is static and would carry over into other worlds, so it is restored even
            // when an assert fails.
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
        // The second Play logs Start, Stop, Start, so the old voice's Stop is at index 1.
        // Assigning another clip then stops playback without any call to Stop.
        Assert.Equal(AudioEventKind.Stop, output.Events[1].Kind);
        source.Clip = Clip("b", 1f);
        Assert.False(source.IsPlaying);
        Assert.Empty(output.Voices);
    }

    // ----- synthesiser -----

    [Theory]
    [InlineData(0.5f, 44100, 22050)]
    [InlineData(0.5f, 22050, 11025)]
    [InlineData(0.01f, 44100, 441)]
    public void A_note_lasts_its_duration_in_samples(float seconds, int rate, int samples)
    {
        // 0.01f is slightly less than 0.01, so its exact product with 44100 falls just short of
        // 441; the count must still be 441.
        var clip = Synth.Note(new Tone { Duration = seconds }, rate).ToClip("note");
        Assert.Equal(samples, clip.SampleCount);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 5);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Oscillators_sound_at_their_pitch(Waveform wave)
    {
        var track = Synth.Note(new Tone { Wave = wave, Frequency = 441f, Duration = 1f, Volume = 1f });
        // Each cycle crosses zero twice, so 441 Hz over one second gives 882, with 2 either way
        // for the ends.
        Assert.InRange(Crossings(track.Samples), 880, 884);
        Assert.InRange(track.Peak, 0.9f, 1.2f);
    }

    [Fact]
    public void A_glide_moves_the_pitch_from_start_to_end()
    {
        var s = Synth.Note(new Tone { Frequency = 220f, EndFrequency = 880f, Duration = 1f }).Samples;
        var tenth = s.Length / 10;
        // The slice lasts 0.1 s: 22 cycles at 220 Hz, two crossings each. The upper bound leaves
        // room for the pitch rising within the slice. The last tenth is bounded by 80 to 88 cycles
        // in the same way.
        Assert.InRange(Crossings(s[..tenth]), 2 * 22 * 0.95, 2 * 25 * 1.05);
        Assert.InRange(Crossings(s[^tenth..]), 2 * 80 * 0.95, 2 * 88 * 1.05);
    }

    /// <summary>
    /// Zero counts as non-negative, so a sample exactly on the axis is not counted twice. Fewer
    /// than two samples give 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    /// <summary>
    /// The release is the last 0.1 s of the 1 s note, not a tail after it. Half way through, 0.5 *
    /// 0.5² = 0.125 fits a squared fall; a straight one would give 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f)]   // top of the attack
    [InlineData(0.5f, 0.5f)]  // sustain
    [InlineData(0.9f, 0.5f)]  // gate end
    [InlineData(0.95f, 0.125f)] // half way through the release
    [InlineData(1f, 0f)]
    [InlineData(-0.1f, 0f)]
    public void The_envelope_rises_holds_and_releases(float t, float level)
    {
        var env = new Envelope(0.05f, 0.1f, 0.5f, 0.1f);
        Assert.Equal(level, env.Level(t, 1f), 3);
    }

    /// <summary>
    /// A number is 12 * (octave + 1) plus the semitone above C, so A4 is 60 + 9 = 69 and Bb3 is 48
    /// + 10 = 58. Letter case does not matter, and octave -1 is allowed.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C5", 72)]
    [InlineData("c#5", 73)]
    [InlineData("Bb3", 58)]
    [InlineData("C-1", 0)]
    [InlineData("60", 60)]
    public void Notes_are_named_or_numbered(string name, int midi)
    {
        Assert.Equal(midi, Synth.Midi(name));
    }

    /// <summary>
    /// In turn: no such letter, no octave, a number above MIDI's 127, a length that is not a
    /// number, and a length of zero.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("128")]
    [InlineData("C5:x")]
    [InlineData("C5:0")]
    public void A_bad_score_token_is_a_format_error(string token)
    {
        Assert.Throws<FormatException>(() => new Track().Sequence(token, 120f, new Tone()));
    }

    [Fact]
    public void A_sequence_places_notes_rests_and_chords_on_the_beat()
    {
        var track = new Track();
        var end = Synth.Sequence(track, "C5 E5:2 - C4+E4+G4:0.5", 120f, new Tone { Envelope = Envelope.Pluck }, at: 0.25f);
        // At 120 beats a minute a beat is 0.5 s. The score has 1 + 2 + 1 + 0.5 = 4.5 beats, so it
        // runs from 0.25 to 2.5 s, with the rest from 1.75 and the chord from 2.25.
        Assert.Equal(0.25f + 4.5f * 0.5f, end, 5);
        var s = track.Samples.ToArray();
        float Energy(float from, float to)
        {
            var e = 0f;
            for (var i = (int)(from * 44100); i < (int)(to * 44100); i++) e += s[i] * s[i];
            return e;
        }
        Assert.Equal(0f, Energy(0f, 0.25f));
        Assert.True(Energy(0.25f, 0.5f) > 1f);
        Assert.Equal(0f, Energy(1.75f, 2.2f)); // the rest (after the E's release)
        Assert.True(Energy(2.25f, 2.4f) > 1f);
    }

    [Fact]
    public void Normalising_and_soft_clipping_keep_every_sample_inside_the_range()
    {
        var loud = new Track()
            .Add(new Tone { Wave = Waveform.Saw, Frequency = 110f, Duration = 0.5f, Volume = 3f })
            .Add(new Tone { Wave = Waveform.Square, Frequency = 165f, Duration = 0.5f, Volume = 3f });
        Assert.True(loud.Peak > 1f);
        Assert.Equal(0.9f, loud.Normalize().Peak, 4);
        // The gain pushes the peak far over 1 first, so staying at or below 1 is the work of
        // SoftClip.
        Assert.InRange(loud.Gain(4f).SoftClip(2f).Peak, 0.5f, 1f);

        // Scaling by target over peak would divide by zero here, so a silent track has to come
        // back as zeros.
        Assert.Equal(0f, new Track(0.5f).Normalize().Peak); // silence stays silence
    }

    [Fact]
    public void A_low_pass_takes_the_highs_out_and_keeps_the_lows()
    {
        var low = Synth.Note(new Tone { Frequency = 200f, Duration = 0.5f, Volume = 1f }).LowPass(1000f);
        var high = Synth.Note(new Tone { Frequency = 8000f, Duration = 0.5f, Volume = 1f }).LowPass(1000f);
        Assert.InRange(low.Peak, 0.9f, 1.1f);
        // The tone is at eight times the cutoff, where a simple first-order filter would still
        // leave about 0.12, so the bound asks for a steeper one.
        Assert.InRange(high.Peak, 0f, 0.1f);
    }

    // Three sounds of the kind the game makes; they must render quickly, audibly and in range.
    public static TheoryData<string> Examples => new() { "coin", "spin", "jingle" };

    /// <summary>
    /// Call order shapes the sound: in "spin" the filter runs before the saw is added, so only the
    /// noise is filtered. In "jingle" both sequences last 3 beats, 1 s at 180 a minute, and end
    /// together. A name without a case throws, so a new entry in Examples needs one here.
    /// </summary>
    private static Track Example(string name) => name switch
    {
        // A bright coin: two bell partials a fifth apart, the second a touch later.
        "coin" => new Track()
            .Add(Tone.Bell(Synth.Frequency("B5"), 0.5f, 0.5f))
            .Add(Tone.Bell(Synth.Frequency("E6"), 0.45f, 0.4f), at: 0.06f)
            .Normalize(0.8f),
        // The reel spin: filtered noise swept upwards under a rising saw.
        "spin" => new Track()
            .Add(new Tone { Wave = Waveform.Noise, Duration = 1.2f, Volume = 0.6f, Envelope = new Envelope(0.1f, 0f, 1f, 0.3f) })
            .LowPass(300f, 2500f, 2f)
            .Add(new Tone { Wave = Waveform.Saw, Frequency = 110f, EndFrequency = 330f, Duration = 1.2f, Volume = 0.15f })
            .Normalize(0.7f),
        // A win jingle: an arpeggio over a held chord, with a short echo and soft clipping.
        "jingle" => new Track()
            .Sequence("C5:0.5 E5:0.5 G5:0.5 C6:1.5", 180f, new Tone { Wave = Waveform.Square, Duty = 0.25f, Volume = 0.3f, Envelope = Envelope.Pluck })
            .Sequence("C4+E4+G4:3", 180f, new Tone { Wave = Waveform.Triangle, Volume = 0.3f, Envelope = Envelope.Organ })
            .Echo(0.12f, 0.35f, 3)
            .SoftClip(1.2f)
            .Normalize(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Example_sounds_are_audible_and_inside_the_range(string name)
    {
        var clip = Example(name).ToClip(name);
        Assert.InRange(clip.Length, 0.4f, 2.5f);
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 1f);
        // Max passes over NaN when other numbers are present, so the peak check alone would not
        // notice a broken sample.
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        var wav = clip.ToWav();
        // A 44-byte header and two bytes per sample: 16-bit mono.
        Assert.Equal(44 + clip.SampleCount * 2, wav.Length);
    }
}
