namespace Tamber.Platform;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays clips on its object. Timing is the engine's: a clip is playing for its length at pitch 1
/// (scaled by pitch), forever while looping, and stops by itself at its end. One-shots overlap the
/// main clip and leave <see cref="IsPlaying"/> alone. Disabling, deactivating or destroying the
/// source stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 3f;

    private sealed class Shot
    {
        public required AudioClip Clip;
        public required int Voice;
        public required float Scale;
        public double Time;
    }

    private readonly List<Shot> shots = new();
    private IAudioOutput? output;
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private int voice;
    private double time;
    private bool playing;
    private bool paused;
    private int listenerVersion;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A new clip ends the old one's playback, as the desktop and the phone both do.
            StopMain();
            clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volume) return;
            volume = v;
            PushSettings();
        }
    }

    /// <summary>Playback speed, 0..3; time runs this much faster.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            var p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
            if (p == pitch) return;
            pitch = p;
            PushSettings();
        }
    }

    /// <summary>Switching it off while playing lets the clip end at the end of the current pass.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            PushSettings();
        }
    }

    // Kept for the scene data; desktop playback is plain stereo.
    public float SpatialBlend { get; set; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The main clip plays (a paused clip does not count; one-shots do not count).</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => (float)time;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => shots.Count;

    /// <summary>Plays the clip from its start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (!CanPlay(clip, "Play")) return;
        StopMain();
        if (clip!.SampleCount == 0) return;
        var o = Attach();
        playing = true;
        voice = o.StartVoice(clip, MainVolume, pitch, loop);
    }

    /// <summary>Plays a clip once over whatever plays; volume is this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay(oneShot, "PlayOneShot")) return;
        if (oneShot!.SampleCount == 0) return;
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var o = Attach();
        var v = o.StartVoice(oneShot, ShotVolume(scale), pitch, false);
        shots.Add(new Shot { Clip = oneShot, Voice = v, Scale = scale });
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        StopShots();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        SetPaused(true);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        SetPaused(false);
    }

    // ----- engine side -----

    private bool CanPlay(AudioClip? c, string call)
    {
        if (!IsAttached) throw new InvalidOperationException("audio source is not attached");
        if (c is null)
        {
            World.Log.Warning($"AudioSource on '{Name}': {call} without a clip");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"AudioSource on '{Name}': {call} of '{c.Name}' ignored, the source is inactive");
            return false;
        }
        return true;
    }

    private IAudioOutput Attach()
    {
        if (output is null)
        {
            output = World.Audio;
            output.Sources.Add(this);
        }
        listenerVersion = AudioListener.Version;
        return output;
    }

    private float MainVolume => Math.Clamp(volume * AudioListener.Volume, 0f, 1f);
    private float ShotVolume(float scale) => Math.Clamp(volume * scale * AudioListener.Volume, 0f, 1f);

    private void StopMain()
    {
        if (voice != 0) output!.StopVoice(voice);
        voice = 0;
        playing = false;
        paused = false;
        time = 0;
    }

    private void StopShots()
    {
        foreach (var s in shots) output!.StopVoice(s.Voice);
        shots.Clear();
    }

    private void PushSettings()
    {
        if (output is null) return;
        if (voice != 0) output.SetVoice(voice, MainVolume, pitch, loop);
        foreach (var s in shots) output.SetVoice(s.Voice, ShotVolume(s.Scale), pitch, false);
    }

    private void SetPaused(bool value)
    {
        if (voice != 0) output!.PauseVoice(voice, value);
        foreach (var s in shots) output!.PauseVoice(s.Voice, value);
    }

    /// <summary>One frame of unscaled time; false once the source is gone for good.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsAttached || GameObject.IsDestroyed)
        {
            Stop();
            output = null;
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Stop();
            return true;
        }
        if (listenerVersion != AudioListener.Version)
        {
            listenerVersion = AudioListener.Version;
            PushSettings();
        }
        if (paused) return true;
        var step = (double)deltaTime * pitch;
        if (playing)
        {
            time += step;
            var length = clip!.LengthSeconds;
            if (time >= length)
            {
                if (loop)
                {
                    time %= length;
                }
                else
                {
                    output!.EndVoice(voice);
                    voice = 0;
                    playing = false;
                    time = 0;
                }
            }
        }
        for (var i = 0; i < shots.Count; i++)
        {
            var s = shots[i];
            s.Time += step;
            if (s.Time < s.Clip.LengthSeconds) continue;
            output!.EndVoice(s.Voice);
            shots.RemoveAt(i);
            i--;
        }
        return true;
    }

    internal override void RunDestroyed()
    {
        if (output is null) return;
        Stop();
        output.Sources.Remove(this);
        output = null;
    }
}
