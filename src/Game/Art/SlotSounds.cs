/*
 * Builds the slot machine's audio clips from tones and note strings. The first read of Shared runs
 * the private constructor, which makes the clips in one go; later reads return the same object.
 * Longer pieces are layered on a Track, then filtered or echoed, levelled and turned into a named
 * clip, while the click comes from a single note. The three background tunes differ only in notes,
 * tempo and name, so they go through Loop.
 */
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>The slot machine's sounds, synthesised once per run.</summary>
public sealed class SlotSounds
{
    private static SlotSounds? shared;
    private static readonly object gate = new();

    /// <summary>Made once; the loading screen may make it on a worker thread while its bar fills.</summary>
    public static SlotSounds Shared
    {
        get
        {
            // The lock spans the whole synthesis: a thread that asks while another is still
            // building waits and then gets the finished object, so a second set is not made and a
            // half-filled one is not seen.
            lock (gate) return shared ??= new SlotSounds();
        }
    }

    public AudioClip ButtonClick { get; }
    public AudioClip ReelStop { get; }
    public AudioClip FreeSpinsWon { get; }
    public AudioClip BonusIntro { get; }
    public AudioClip BonusStart { get; }
    public AudioClip ChestMusic { get; }
    public AudioClip ChestPick { get; }
    public AudioClip BonusEnd { get; }
    public AudioClip SpinMusic { get; }
    public AudioClip FreeSpinMusic { get; }

    private SlotSounds()
    {
        ButtonClick = Synth.Note(new Tone { Wave = Waveform.Square, Frequency = 1400, EndFrequency = 900, Duration = 0.04f, Volume = 0.3f, Envelope = Envelope.Pluck })
            .LowPass(4000).ToClip("click");

        var stop = new Track(0.25f)
            .Add(new Tone { Wave = Waveform.Sine, Frequency = 140, EndFrequency = 60, Duration = 0.18f, Volume = 0.8f, Envelope = Envelope.Pluck })
            .Add(new Tone { Wave = Waveform.Noise, Frequency = 1, Duration = 0.05f, Volume = 0.35f, Envelope = Envelope.Pluck });
        ReelStop = stop.LowPass(2500).Normalize(0.8f).ToClip("reel stop");

        var fanfare = new Track();
        // Bell gets frequency 0 because Sequence takes the pitches from the string. The melody
        // lasts 0.5 + 0.5 + 0.5 + 1.5 = 3 beats, the same as the held chord below, so both parts
        // span the same time.
        fanfare.Sequence("C5:0.5 E5:0.5 G5:0.5 C6:1.5", 240, Tone.Bell(0, 0.6f, 0.5f));
        fanfare.Sequence("C4+G4:3", 240, new Tone { Wave = Waveform.Triangle, Volume = 0.25f, Envelope = Envelope.Organ }, 0);
        FreeSpinsWon = fanfare.Echo(0.12f, 0.3f, 3).Normalize(0.85f).ToClip("free spins won");

        var intro = new Track();
        intro.Sequence("G4:0.5 C5:0.5 E5:0.5 G5:0.5 E5:0.5 G5:0.5 C6:2", 200, new Tone { Wave = Waveform.Square, Duty = 0.3f, Volume = 0.35f, Envelope = Envelope.Organ });
        intro.Sequence("C3:2 G3:2 C4:1", 200, new Tone { Wave = Waveform.Triangle, Volume = 0.4f, Envelope = Envelope.Organ });
        BonusIntro = intro.LowPass(5000).Normalize(0.85f).ToClip("bonus intro");

        var start = new Track();
        start.Sequence("C5+E5+G5:1 C6+E6+G6:2", 180, Tone.Bell(0, 1.2f, 0.5f));
        BonusStart = start.Echo(0.15f, 0.35f, 3).Normalize(0.85f).ToClip("bonus start");

        ChestMusic = Loop("A3:1 C4:1 E4:1 A4:1 G4:1 E4:1 C4:1 E4:1 F3:1 A3:1 C4:1 F4:1 E4:1 C4:1 G3:1 B3:1", "A2:4 F2:4 C3:4 E2:4", 150, "chest music");
        SpinMusic = Loop("E4:0.5 G4:0.5 B4:0.5 G4:0.5 E4:0.5 G4:0.5 B4:0.5 D5:0.5 C5:0.5 A4:0.5 E4:0.5 A4:0.5 D4:0.5 F#4:0.5 A4:0.5 F#4:0.5", "E2:2 A2:2 C3:2 D3:2", 132, "spin music");
        FreeSpinMusic = Loop("C5:0.5 E5:0.5 G5:0.5 E5:0.5 F5:0.5 A5:0.5 G5:1 E5:0.5 G5:0.5 C6:0.5 G5:0.5 F5:0.5 D5:0.5 C5:1", "C3:2 F3:2 G3:2 C3:2", 150, "free spin music");

        ChestPick = new Track()
            .Add(Tone.Bell(Synth.Frequency("E6"), 0.5f, 0.5f))
            .Add(Tone.Bell(Synth.Frequency("B6"), 0.5f, 0.35f), 0.06f)
            .Normalize(0.8f).ToClip("chest pick");

        var end = new Track();
        end.Sequence("G5:0.5 E5:0.5 C5:0.5 G5:0.5 C6:2", 200, Tone.Bell(0, 0.8f, 0.5f));
        BonusEnd = end.Echo(0.12f, 0.3f, 2).Normalize(0.85f).ToClip("bonus end");
    }

    private static AudioClip Loop(string melody, string bass, float bpm, string name)
    {
        // Melody and bass must add up to the same number of beats, or one part falls silent before
        // the tune ends. In the spin music 16 notes of 0.5 and 4 of 2 both make 8 beats, about 3.6
        // s at 132 bpm.
        var t = new Track();
        t.Sequence(melody, bpm, new Tone { Wave = Waveform.Square, Duty = 0.25f, Volume = 0.22f, Envelope = new Envelope(0.005f, 0.12f, 0.4f, 0.05f) }, 0, 0.8f);
        t.Sequence(bass, bpm, new Tone { Wave = Waveform.Triangle, Volume = 0.35f, Envelope = Envelope.Organ }, 0, 0.95f);
        return t.LowPass(3500).Normalize(0.7f).ToClip(name);
    }
}
