namespace Tamber.Platform;

/// <summary>
/// Where audio sources send their sound. Timing lives in the sources, so every output (a device or
/// silence) keeps the same playing state; an output only makes the voices heard. The world calls
/// <see cref="Update"/> once per frame with the unscaled frame delta.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Sources that have played through this output; <see cref="Update"/> advances their clocks.</summary>
    AudioSourceSet Sources { get; }

    /// <summary>Starts a voice of the clip from its beginning; returns its handle (never 0).</summary>
    int StartVoice(AudioClip clip, float volume, float pitch, bool loop);

    void SetVoice(int voice, float volume, float pitch, bool loop);
    void PauseVoice(int voice, bool paused);

    /// <summary>Cuts the voice at once.</summary>
    void StopVoice(int voice);

    /// <summary>The engine's clock says the voice has played to its end; a device may let its last samples out.</summary>
    void EndVoice(int voice);

    void Update(float deltaTime);
}

/// <summary>Base of the outputs: advances the sources, then lets the device catch up.</summary>
public abstract class AudioOutput : IAudioOutput, IDisposable
{
    private int nextVoice;

    public AudioSourceSet Sources { get; } = new();

    public abstract int StartVoice(AudioClip clip, float volume, float pitch, bool loop);
    public abstract void SetVoice(int voice, float volume, float pitch, bool loop);
    public abstract void PauseVoice(int voice, bool paused);
    public abstract void StopVoice(int voice);
    public abstract void EndVoice(int voice);

    public void Update(float deltaTime)
    {
        Sources.Advance(float.IsFinite(deltaTime) ? Math.Max(0f, deltaTime) : 0f);
        UpdateDevice(deltaTime);
    }

    /// <summary>Runs after the sources moved on (restart loops, release finished voices).</summary>
    protected virtual void UpdateDevice(float deltaTime) { }

    protected int NextVoice() => ++nextVoice;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Plays nothing; the sources' timing is the same as with a device.</summary>
public sealed class SilentAudioOutput : AudioOutput
{
    public override int StartVoice(AudioClip clip, float volume, float pitch, bool loop) => NextVoice();
    public override void SetVoice(int voice, float volume, float pitch, bool loop) { }
    public override void PauseVoice(int voice, bool paused) { }
    public override void StopVoice(int voice) { }
    public override void EndVoice(int voice) { }
}

/// <summary>The sources that play through one output, in the order they first played.</summary>
public sealed class AudioSourceSet
{
    private readonly List<AudioSource> sources = new();

    public int Count => sources.Count;

    internal void Add(AudioSource source) => sources.Add(source);
    internal void Remove(AudioSource source) => sources.Remove(source);

    internal void Advance(float deltaTime)
    {
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i].Advance(deltaTime)) continue;
            sources.RemoveAt(i);
            i--;
        }
    }
}
