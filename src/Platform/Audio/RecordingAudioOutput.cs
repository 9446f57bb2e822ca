/*
 * Logs voice calls as events and plays nothing, while the inherited Update still advances the
 * sources. StartVoice takes a handle from the base class and opens an entry for it; changes and
 * pauses go through Record, which updates the entry, and stops and ends through Finish, which
 * removes it. A call on a handle without an entry throws, so a test fails at the faulty call.
 */
namespace Tamber.Platform;

public enum AudioEventKind { Start, Change, Pause, Resume, Stop, End }

public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Volume, float Pitch, bool Loop);

/// <summary>An output for tests: remembers every call and which voices would be sounding.</summary>
public sealed class RecordingAudioOutput : AudioOutput
{
    private readonly Dictionary<int, AudioEvent> voices = new();

    public List<AudioEvent> Events { get; } = new();

    /// <summary>Voices started and neither stopped nor ended, with their latest settings.</summary>
    public IReadOnlyDictionary<int, AudioEvent> Voices => voices;

    /// <summary>
    /// Evaluated anew on each enumeration, so a kept reference also shows clips started later.
    /// </summary>
    public IEnumerable<string> Started => Events.Where(e => e.Kind == AudioEventKind.Start).Select(e => e.Clip);

    public override int StartVoice(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = NextVoice();
        var e = new AudioEvent(AudioEventKind.Start, id, clip.Name, volume, pitch, loop);
        voices[id] = e;
        Events.Add(e);
        return id;
    }

    public override void SetVoice(int voice, float volume, float pitch, bool loop) =>
        Record(voice, AudioEventKind.Change, v => v with { Volume = volume, Pitch = pitch, Loop = loop });

    public override void PauseVoice(int voice, bool paused) =>
        Record(voice, paused ? AudioEventKind.Pause : AudioEventKind.Resume, v => v);

    public override void StopVoice(int voice) => Finish(voice, AudioEventKind.Stop);
    public override void EndVoice(int voice) => Finish(voice, AudioEventKind.End);

    private void Record(int voice, AudioEventKind kind, Func<AudioEvent, AudioEvent> change)
    {
        if (!voices.TryGetValue(voice, out var v)) throw new InvalidOperationException($"{kind} of unknown voice {voice}");
        // The live entry takes the kind of the latest call: after a pause and then a volume change
        // it reads Change.
        v = change(v) with { Kind = kind };
        voices[voice] = v;
        Events.Add(v);
    }

    private void Finish(int voice, AudioEventKind kind)
    {
        // Removing the entry here makes a second stop or end of the same voice throw.
        if (!voices.Remove(voice, out var v)) throw new InvalidOperationException($"{kind} of unknown voice {voice}");
        Events.Add(v with { Kind = kind });
    }
}
