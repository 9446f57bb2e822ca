/*
 * Keeps a table of device voices by id and drives raylib from it. StartVoice opens a stream or a
 * sound alias for a clip and files it under a new id, which the other voice methods look up; an id
 * with no entry is ignored. UpdateDevice has to run regularly, because it refills the streams and
 * releases voices that have played out. Sounds and WAV memory are cached per clip, shared by that
 * clip's voices, and freed only in Dispose.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tamber.Platform.RaylibBackend;

/// <summary>
/// Plays the sources' voices on the sound device. One-shots and plain plays are aliases of one sound
/// per clip, so any number overlap; looped voices stream from an in-memory WAV, which raylib wraps
/// round without a gap. Timing stays with the sources; this only makes them heard.
/// </summary>
public sealed unsafe class RaylibAudioOutput : AudioOutput
{
    private const float MinPitch = 0.01f;

    /// <summary>
    /// Streamed tells which handle is in use: Music when true, Sound when false. Being a class, an
    /// entry can be changed in place after a lookup.
    /// </summary>
    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public Music Music;
        public bool Streamed;
        public bool Loop;
        public bool Paused;
        public bool Ending;
    }

    private readonly Log log;
    /// <summary>
    /// The loaded sound of each clip, which owns the samples its aliases play.
    /// </summary>
    private readonly Dictionary<int, Sound> sounds = new();
    private readonly Dictionary<int, (nint Data, int Size)> wavs = new();
    /// <summary>
    /// Clips whose sound failed to load; StartVoice skips them, so the load is not tried again.
    /// </summary>
    private readonly HashSet<int> brokenClips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private bool disposed;

    private RaylibAudioOutput(Log log) => this.log = log;

    /// <summary>Opens the default sound device; null when there is none (the caller plays silently then).</summary>
    public static RaylibAudioOutput? TryCreate(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // The first native call is where a missing or mismatched library shows itself, so it sits
        // inside the try.
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("No sound device could be opened; sounds play silently");
                return null;
            }
            log.Info("Sound device opened");
            return new RaylibAudioOutput(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Sound library not available ({e.GetType().Name}); sounds play silently");
            return null;
        }
    }

    public int VoiceCount => voices.Count;

    public override int StartVoice(AudioClip clip, float volume, float pitch, bool loop)
    {
        // The id is taken before any check, so the caller gets a usable one even when nothing will
        // be heard.
        var id = NextVoice();
        if (disposed || brokenClips.Contains(clip.Id)) return id;
        var voice = new Voice { Clip = clip, Loop = loop };
        if (loop && OpenStream(clip, out var music))
        {
            voice.Streamed = true;
            // Music is a struct, so Looping must be set before the copy into the voice.
            music.Looping = true;
            voice.Music = music;
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, Math.Max(pitch, MinPitch));
            Raylib.PlayMusicStream(music);
        }
        else if (SoundOf(clip) is { } sound)
        {
            // An alias shares the samples but has its own volume, pitch and position.
            voice.Sound = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.SetSoundPitch(voice.Sound, Math.Max(pitch, MinPitch));
            Raylib.PlaySound(voice.Sound);
        }
        else
        {
            return id;
        }
        voices[id] = voice;
        return id;
    }

    public override void SetVoice(int voice, float volume, float pitch, bool loop)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        // For a plain voice this takes effect only when the sound runs out and UpdateDevice reads
        // it.
        v.Loop = loop;
        if (v.Streamed)
        {
            // No device call is needed: raylib reads the flag from the struct passed to
            // UpdateMusicStream.
            v.Music.Looping = loop;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, Math.Max(pitch, MinPitch));
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPitch(v.Sound, Math.Max(pitch, MinPitch));
        }
    }

    public override void PauseVoice(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (v.Streamed)
        {
            if (paused) Raylib.PauseMusicStream(v.Music);
            else Raylib.ResumeMusicStream(v.Music);
        }
        else
        {
            if (paused) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    public override void StopVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    /// <summary>The clip's time is up: let the device play out what it still holds.</summary>
    public override void EndVoice(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        // UpdateDevice releases a plain voice only with this set, and it also bars a restart.
        v.Ending = true;
        v.Loop = false;
        if (v.Streamed) v.Music.Looping = false;
    }

    protected override void UpdateDevice(float deltaTime)
    {
        if (disposed) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            // raylib reports a paused voice as not playing, so without this skip it would be
            // restarted or released.
            if (v.Paused) continue;
            if (v.Streamed)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) finished.Add(id);
                continue;
            }
            // A plain voice that ran out with Loop and Ending both false stays in the table,
            // silent, until it is stopped, ended or switched to looping.
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            // A plain voice that was switched to looping starts over; others are done.
            if (v.Loop && !v.Ending) Raylib.PlaySound(v.Sound);
            else if (v.Ending) finished.Add(id);
        }
        // StopVoice removes from voices, so it waits until the loop over them is over.
        foreach (var id in finished) StopVoice(id);
    }

    private static void Release(Voice v)
    {
        if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.Id, out var cached)) return cached;
        var pcm = clip.ToPcm16();
        Sound sound;
        fixed (short* data = pcm)
        {
            // With one channel a frame is one sample, so the array length is the frame count: one
            // second at 22050 Hz gives 22050.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound takes its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Broken(clip);
            return null;
        }
        sounds[clip.Id] = sound;
        return sound;
    }

    /// <summary>
    /// Each call opens a stream with its own position, while the clip's WAV bytes are built once
    /// and shared.
    /// </summary>
    private bool OpenStream(AudioClip clip, out Music music)
    {
        music = default;
        if (!wavs.TryGetValue(clip.Id, out var wav))
        {
            var bytes = clip.ToWav();
            // The stream reads the file from this memory for as long as it plays, so it lives until disposal.
            var data = (nint)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
            wav = (data, bytes.Length);
            // Stored before the stream is tried, so Dispose frees the memory even if opening
            // fails.
            wavs[clip.Id] = wav;
        }
        // raylib picks the decoder by this extension and reads it as a C string, hence the closing
        // zero.
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav.Data, wav.Size);
        if (Raylib.IsMusicValid(music)) return true;
        log.Warning($"Sound '{clip.Name}' could not be streamed; its loop restarts instead");
        return false;
    }

    private void Broken(AudioClip clip)
    {
        // Add returns false for a clip already listed, so the error is logged once per clip.
        if (brokenClips.Add(clip.Id)) log.Error($"Sound '{clip.Name}' could not be loaded on the sound device; it stays silent");
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Voices go first: aliases play the samples of sounds, and streams read the memory in
        // wavs. The device closes last, after everything that plays on it.
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        foreach (var (data, _) in wavs.Values) NativeMemory.Free((void*)data);
        wavs.Clear();
        Raylib.CloseAudioDevice();
        base.Dispose();
    }
}
