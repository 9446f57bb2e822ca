/*
 * Holds one mono sound and exports it as 16-bit PCM or as WAV bytes. The constructor checks its
 * input, keeps the given array and draws an id from a shared counter. Lengths follow from sample
 * count and rate, and ToWav builds on ToPcm16, so both read the samples afresh on each call.
 */
namespace Tamber.Platform;

/// <summary>A mono sound in float samples (-1..1). Treat the samples as fixed once a clip plays: outputs cache by <see cref="Id"/>.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        Name = name ?? "";
        // Keeps the caller's array without copying it, so later writes to that array change this
        // clip.
        Samples = samples;
        SampleRate = sampleRate;
        // Interlocked keeps ids distinct when clips are built on several threads; the first id is
        // 1.
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Id { get; }
    public int SampleCount => Samples.Length;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)LengthSeconds;
    /// <summary>
    /// The cast avoids integer division: 22050 samples at 44100 give 0.5, not 0.
    /// </summary>
    public double LengthSeconds => (double)Samples.Length / SampleRate;

    /// <summary>16-bit signed PCM, clamped.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            var s = Samples[i];
            // Clamp lets NaN through, and casting NaN to short has no defined result.
            if (float.IsNaN(s)) s = 0;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    /// <summary>A complete mono 16-bit WAV file (for backends that stream, and for listening to a sound on its own).</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        var dataBytes = pcm.Length * 2;
        var wav = new byte[44 + dataBytes];
        // The RIFF size leaves out the first 8 bytes: 100 samples give 200 data bytes, a 244-byte
        // array and 236 here.
        WriteText(wav, 0, "RIFF"); Le32(wav, 4, (uint)(36 + dataBytes)); WriteText(wav, 8, "WAVE");
        WriteText(wav, 12, "fmt "); Le32(wav, 16, 16); Le16(wav, 20, 1); Le16(wav, 22, 1);
        Le32(wav, 24, (uint)SampleRate); Le32(wav, 28, (uint)(SampleRate * 2)); Le16(wav, 32, 2); Le16(wav, 34, 16);
        WriteText(wav, 36, "data"); Le32(wav, 40, (uint)dataBytes);
        for (var i = 0; i < pcm.Length; i++) Le16(wav, 44 + i * 2, (ushort)pcm[i]);
        return wav;
    }

    private static void WriteText(byte[] b, int at, string s)
    {
        for (var i = 0; i < s.Length; i++) b[at + i] = (byte)s[i];
    }

    private static void Le32(byte[] b, int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
    private static void Le16(byte[] b, int at, ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);

    public override string ToString() => Name;
}
