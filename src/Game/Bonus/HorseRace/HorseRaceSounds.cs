using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>The race's sounds, synthesised once per run.</summary>
public sealed class HorseRaceSounds
{
    private static readonly SharedResource<HorseRaceSounds> sharedSounds = new(() => new HorseRaceSounds());
    public static HorseRaceSounds Shared => sharedSounds.Value;

    /// <summary>Lets go of the sounds once the player has left the scene; the next visit makes them again.</summary>
    public static void Release() => sharedSounds.Release();

    public AudioClip StartSignal { get; }
    public AudioClip Hooves { get; }
    public AudioClip Finish { get; }
    public AudioClip Click { get; }

    private HorseRaceSounds()
    {
        // The call to the post, on a bright brass-like square wave.
        var bugle = new Track();
        bugle.Sequence("G4:0.5 C5:0.5 E5:0.5 G5:1 E5:0.5 G5:2", 260, new Tone { Wave = Waveform.Square, Duty = 0.35f, Volume = 0.35f, Envelope = Envelope.Organ });
        StartSignal = bugle.LowPass(3000).Normalize(0.85f).ToClip("race start");

        // Four beats a stride, loosely spread over the field of six.
        var hooves = new Track(1.2f);
        for (var stride = 0; stride < 3; stride++)
        for (var beat = 0; beat < 4; beat++)
        {
            var at = stride * 0.4f + beat * 0.07f;
            hooves.Add(new Tone { Wave = Waveform.Noise, Frequency = 1, Duration = 0.06f, Volume = 0.5f, Envelope = Envelope.Pluck, Seed = stride * 4 + beat + 1 }, at);
            hooves.Add(new Tone { Wave = Waveform.Sine, Frequency = 90, EndFrequency = 50, Duration = 0.08f, Volume = 0.6f, Envelope = Envelope.Pluck }, at + 0.2f);
        }
        Hooves = hooves.LowPass(900).Normalize(0.6f).ToClip("hooves");

        var fanfare = new Track();
        fanfare.Sequence("C5:0.5 E5:0.5 G5:0.5 C6:1.5", 220, Tone.Bell(0, 0.7f, 0.5f));
        fanfare.Sequence("C4+G4:3", 220, new Tone { Wave = Waveform.Triangle, Volume = 0.25f, Envelope = Envelope.Organ }, 0);
        Finish = fanfare.Echo(0.12f, 0.3f, 3).Normalize(0.85f).ToClip("race finish");

        Click = Synth.Note(new Tone { Wave = Waveform.Square, Frequency = 1400, EndFrequency = 900, Duration = 0.04f, Volume = 0.3f, Envelope = Envelope.Pluck })
            .LowPass(4000).ToClip("race click");
    }
}
