using System.Runtime.CompilerServices;
using System.Globalization;

namespace Tamber.Platform;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Attack, decay to the sustain level, release; times in seconds. Curves are quadratic, which sounds less mechanical than straight lines.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Holds the tone with only enough ramp to avoid clicks.</summary>
    public static readonly Envelope Gate = new(0.003f, 0f, 1f, 0.01f);
    public static readonly Envelope Pluck = new(0.002f, 0.25f, 0f, 0.02f);
    public static readonly Envelope Organ = new(0.01f, 0.1f, 0.7f, 0.08f);

    /// <summary>Level 0..1 at <paramref name="t"/> seconds into a tone that lasts <paramref name="duration"/> (release included).</summary>
    public float Level(float t, float duration)
    {
        if (t < 0f || t >= duration) return 0f;
        var release = Math.Min(Math.Max(Release, 0f), duration);
        var gate = duration - release;
        if (t < gate) return Held(t);
        var x = (t - gate) / release;
        var r = 1f - x;
        return Held(gate) * r * r;
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Math.Max(Attack, 0f);
        if (t < Decay)
        {
            var r = 1f - t / Decay;
            return Sustain + (1f - Sustain) * r * r;
        }
        return Sustain;
    }
}

/// <summary>One synthesised note. Everything has a usable default; set what matters with <c>with</c>.</summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float Frequency { get; init; } = 440f;

    /// <summary>When set, the pitch glides (evenly in semitones) to this frequency over the tone.</summary>
    public float? EndFrequency { get; init; }

    /// <summary>Seconds, release included.</summary>
    public float Duration { get; init; } = 0.25f;
    public float Volume { get; init; } = 0.5f;
    public Envelope Envelope { get; init; } = Envelope.Gate;

    /// <summary>Share of the period a square wave is high.</summary>
    public float Duty { get; init; } = 0.5f;

    public float VibratoSemitones { get; init; }
    public float VibratoRate { get; init; } = 6f;

    /// <summary>Phase modulation by a sine at <see cref="FmRatio"/> times the pitch; an index that decays gives a bell.</summary>
    public float FmRatio { get; init; } = 1f;
    public float FmIndex { get; init; }
    /// <summary>Per second: the index falls as exp(-decay * t).</summary>
    public float FmDecay { get; init; }

    /// <summary>Noise is repeatable: the same seed gives the same samples.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A bell: a sine with a bright inharmonic modulator that dies away.</summary>
    public static Tone Bell(float frequency, float duration = 1f, float volume = 0.5f) => new()
    {
        Frequency = frequency, Duration = duration, Volume = volume,
        Envelope = new Envelope(0.002f, duration, 0f, 0.01f),
        FmRatio = 3.5f, FmIndex = 3f, FmDecay = 4f,
    };
}

/// <summary>Oscillators, notes by name, a small sequencer. Generated sounds are mixed on a <see cref="Track"/>.</summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    /// <summary>A fresh track holding one tone.</summary>
    public static Track Note(Tone tone, int sampleRate = SampleRate) => new Track(0f, sampleRate).Add(tone);

    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Frequency(string note) => Frequency(Midi(note));

    /// <summary>"A4" is 69 and 440 Hz, "C5" 72; sharps "#", flats "b"; a plain number is taken as MIDI.</summary>
    public static int Midi(string note)
    {
        ArgumentNullException.ThrowIfNull(note);
        var s = note.Trim();
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return number is >= 0 and <= 127 ? number : throw new FormatException($"MIDI note {number} is out of range");
        if (s.Length < 2) throw new FormatException($"'{note}' is not a note");
        var step = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{note}' is not a note"),
        };
        var i = 1;
        for (; i < s.Length && (s[i] == '#' || s[i] == 'b'); i++) step += s[i] == '#' ? 1 : -1;
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"'{note}' has no octave");
        var midi = (octave + 1) * 12 + step;
        return midi is >= 0 and <= 127 ? midi : throw new FormatException($"'{note}' is out of range");
    }

    /// <summary>
    /// Plays a score on the track with <paramref name="voice"/> as the tone of every note; returns where it ends.
    /// Tokens are separated by spaces: a note ("C5", "F#4", "72"), a chord ("C4+E4+G4"), or a rest ("-" or "R"),
    /// each with an optional length in beats (":2", ":0.5"; 1 by default). Notes sound for <paramref name="gate"/>
    /// of their step and let their release ring into the next.
    /// </summary>
    public static float Sequence(Track track, string score, float bpm, Tone voice, float at = 0f, float gate = 0.9f)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(score);
        if (!(bpm > 0f)) throw new ArgumentOutOfRangeException(nameof(bpm), "tempo must be positive");
        var beat = 60f / bpm;
        var time = at;
        foreach (var token in score.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var pitch = token;
            var beats = 1f;
            var colon = token.IndexOf(':');
            if (colon >= 0)
            {
                pitch = token[..colon];
                if (!float.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0f))
                    throw new FormatException($"'{token}' has a bad length");
            }
            var step = beats * beat;
            if (pitch is not ("-" or "R" or "r"))
            {
                var notes = pitch.Split('+');
                var gain = 1f / MathF.Sqrt(notes.Length);
                foreach (var n in notes)
                {
                    var f = Frequency(n);
                    var glide = voice.EndFrequency is { } end ? f * end / voice.Frequency : (float?)null;
                    track.Add(voice with
                    {
                        Frequency = f,
                        EndFrequency = glide,
                        Duration = step * gate + voice.Envelope.Release,
                        Volume = voice.Volume * gain,
                    }, time);
                }
            }
            time += step;
        }
        return time;
    }

    /// <summary>Adds the tone's samples into <paramref name="into"/> from <paramref name="offset"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Render(Tone tone, Span<float> into, int offset, int sampleRate)
    {
        if (offset < 0 || offset >= into.Length) return;
        var count = Math.Min((int)Math.Round(tone.Duration * sampleRate), into.Length - offset);
        var dst = into.Slice(offset, count);
        var dt = 1f / sampleRate;
        var f0 = Math.Max(tone.Frequency, 0f);
        var f1 = tone.EndFrequency is { } e && e > 0f && f0 > 0f ? e : f0;
        var glideRatio = f0 > 0f ? f1 / f0 : 1f;
        var duration = tone.Duration;
        var env = tone.Envelope;
        var wave = tone.Wave;
        var volume = tone.Volume;
        var duty = Math.Clamp(tone.Duty, 0.01f, 0.99f);
        var vibrato = tone.VibratoSemitones / 12f;
        var vibratoRate = tone.VibratoRate;
        var fmIndex = tone.FmIndex;
        var fmDecay = tone.FmDecay;
        var fmRatio = tone.FmRatio;
        var fm = fmIndex != 0f;
        var rng = tone.Seed == 0 ? 0x9E3779B9u : (uint)tone.Seed;
        var nyquist = sampleRate * 0.5f;
        float phase = 0f, modPhase = 0f;

        // Pitch, envelope and modulation depth change slowly: work them out per block, the wave per sample.
        const int Block = 16;
        var levelAt = env.Level(0f, duration);
        for (var b = 0; b < count; b += Block)
        {
            var n = Math.Min(Block, count - b);
            var t = b * dt;
            var levelEnd = env.Level((b + n) * dt, duration);
            var levelStep = (levelEnd - levelAt) / n;
            var f = glideRatio == 1f ? f0 : f0 * MathF.Pow(glideRatio, (t + n * dt * 0.5f) / duration);
            if (vibrato != 0f) f *= MathF.Pow(2f, vibrato * MathF.Sin(MathF.Tau * vibratoRate * t));
            var inc = Math.Min(f, nyquist) / sampleRate;
            var index = fm ? fmIndex * (fmDecay > 0f ? MathF.Exp(-fmDecay * t) : 1f) / MathF.Tau : 0f;
            var modInc = inc * fmRatio;
            var level = levelAt;
            for (var i = b; i < b + n; i++)
            {
                var x = phase;
                if (fm)
                {
                    x += index * MathF.Sin(MathF.Tau * modPhase);
                    x -= MathF.Floor(x);
                    modPhase += modInc;
                    if (modPhase >= 1f) modPhase -= MathF.Floor(modPhase);
                }
                float v;
                switch (wave)
                {
                    case Waveform.Sine:
                        v = MathF.Sin(MathF.Tau * x);
                        break;
                    case Waveform.Square:
                        var high = x < duty;
                        v = high ? 1f : -1f;
                        v += PolyBlep(x, inc);
                        // Same side test as above, so rounding cannot put the falling edge on the wrong side.
                        v -= PolyBlep(high ? x - duty + 1f : x - duty, inc);
                        break;
                    case Waveform.Saw:
                        v = 2f * x - 1f - PolyBlep(x, inc);
                        break;
                    case Waveform.Triangle:
                        v = 1f - 4f * MathF.Abs(x - 0.5f);
                        break;
                    default:
                        rng ^= rng << 13;
                        rng ^= rng >> 17;
                        rng ^= rng << 5;
                        v = rng * (2f / uint.MaxValue) - 1f;
                        break;
                }
                dst[i] += v * level * volume;
                level += levelStep;
                phase += inc;
                if (phase >= 1f) phase -= 1f;
            }
            levelAt = levelEnd;
        }
    }

    // Rounds off the jumps of square and saw waves so high notes do not alias into whistles.
    private static float PolyBlep(float x, float inc)
    {
        if (inc <= 0f) return 0f;
        if (x < inc)
        {
            var t = x / inc;
            return t + t - t * t - 1f;
        }
        if (x > 1f - inc)
        {
            var t = (x - 1f) / inc;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>A growing mono buffer to mix tones on, filter, and turn into a clip.</summary>
public sealed class Track
{
    private float[] data;
    private int length;

    /// <summary>A track that is at least <paramref name="seconds"/> long (silence until something is added).</summary>
    public Track(float seconds = 0f, int sampleRate = Synth.SampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        length = Math.Max(0, (int)Math.Round(seconds * sampleRate));
        data = new float[Math.Max(length, 1024)];
    }

    public int SampleRate { get; }
    public int Length => length;
    public float Seconds => (float)length / SampleRate;
    public Span<float> Samples => data.AsSpan(0, length);

    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in Samples) peak = Math.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    private void EnsureLength(int samples)
    {
        if (samples <= length) return;
        if (samples > data.Length) Array.Resize(ref data, Math.Max(samples, data.Length * 2));
        length = samples;
    }

    private int ToSample(float seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Mixes a tone in, starting <paramref name="at"/> seconds in; the track grows to hold it.</summary>
    public Track Add(Tone tone, float at = 0f)
    {
        ArgumentNullException.ThrowIfNull(tone);
        var start = Math.Max(0, ToSample(at));
        EnsureLength(start + (int)Math.Round(tone.Duration * SampleRate));
        Synth.Render(tone, Samples, start, SampleRate);
        return this;
    }

    /// <summary>Plays a score (see <see cref="Synth.Sequence"/>).</summary>
    public Track Sequence(string score, float bpm, Tone voice, float at = 0f, float gate = 0.9f)
    {
        Synth.Sequence(this, score, bpm, voice, at, gate);
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Track Mix(Track other, float at = 0f, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate) throw new ArgumentException("sample rates differ", nameof(other));
        var start = Math.Max(0, ToSample(at));
        var src = other.Samples.ToArray();
        EnsureLength(start + src.Length);
        var dst = Samples;
        for (var i = 0; i < src.Length; i++) dst[start + i] += src[i] * gain;
        return this;
    }

    public Track Gain(float gain)
    {
        foreach (ref var s in Samples) s *= gain;
        return this;
    }

    /// <summary>Two-pole low-pass; with <paramref name="endCutoff"/> the cutoff sweeps (evenly in octaves) across the track.</summary>
    public Track LowPass(float cutoff, float? endCutoff = null, float q = 0.707f) => Biquad(cutoff, endCutoff ?? cutoff, q, highPass: false);

    public Track HighPass(float cutoff, float q = 0.707f) => Biquad(cutoff, cutoff, q, highPass: true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Track Biquad(float from, float to, float q, bool highPass)
    {
        var s = Samples;
        if (s.Length == 0) return this;
        q = Math.Max(q, 0.1f);
        var nyquist = SampleRate * 0.49f;
        from = Math.Clamp(from, 10f, nyquist);
        to = Math.Clamp(to, 10f, nyquist);
        float b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        const int Block = 32;
        for (var i = 0; i < s.Length; i++)
        {
            if (i % Block == 0)
            {
                var f = from == to ? from : from * MathF.Pow(to / from, (float)i / s.Length);
                var w = MathF.Tau * f / SampleRate;
                var cos = MathF.Cos(w);
                var alpha = MathF.Sin(w) / (2f * q);
                var a0 = 1f + alpha;
                var k = highPass ? (1f + cos) / 2f : (1f - cos) / 2f;
                b0 = k / a0;
                b1 = (highPass ? -(1f + cos) : 1f - cos) / a0;
                b2 = b0;
                a1 = -2f * cos / a0;
                a2 = (1f - alpha) / a0;
            }
            var x = s[i];
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            s[i] = y;
        }
        return this;
    }

    /// <summary>Repeats the sound after <paramref name="delay"/> seconds, each repeat <paramref name="feedback"/> as loud; the track grows for the tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Track Echo(float delay, float feedback = 0.4f, int repeats = 4)
    {
        var step = ToSample(delay);
        if (step <= 0 || repeats <= 0 || length == 0) return this;
        var original = length;
        EnsureLength(original + step * repeats);
        var s = Samples;
        var gain = 1f;
        var dry = s[..original].ToArray();
        for (var r = 1; r <= repeats; r++)
        {
            gain *= feedback;
            var start = step * r;
            for (var i = 0; i < dry.Length; i++) s[start + i] += dry[i] * gain;
        }
        return this;
    }

    public Track FadeIn(float seconds) => Fade(seconds, atStart: true);
    public Track FadeOut(float seconds) => Fade(seconds, atStart: false);

    private Track Fade(float seconds, bool atStart)
    {
        var s = Samples;
        var n = Math.Min(ToSample(seconds), s.Length);
        for (var i = 0; i < n; i++)
        {
            var g = (float)i / n;
            if (atStart) s[i] *= g;
            else s[s.Length - 1 - i] *= g;
        }
        return this;
    }

    /// <summary>Scales the loudest sample to <paramref name="peak"/>; a silent track stays silent.</summary>
    public Track Normalize(float peak = 0.9f)
    {
        var current = Peak;
        if (current <= 0f || !float.IsFinite(current)) return this;
        return Gain(Math.Clamp(peak, 0f, 1f) / current);
    }

    /// <summary>Drives the sound by <paramref name="drive"/> into a tanh curve: loud peaks round off and every sample stays inside -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Track SoftClip(float drive = 1.5f)
    {
        drive = Math.Max(drive, 0.01f);
        foreach (ref var s in Samples) s = MathF.Tanh(s * drive);
        return this;
    }

    public AudioClip ToClip(string name) => new(name, Samples.ToArray(), SampleRate);
}
