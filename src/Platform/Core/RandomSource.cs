namespace Tamber.Platform;

/// <summary>The one uniform generator: integers in [a, b) (a when b &lt;= a), floats in [0, 1].</summary>
public interface IRandom
{
    int Range(int minInclusive, int maxExclusive);
    float Range(float min, float max);
    float Value { get; }
}

public sealed class SystemRandom : IRandom
{
    private readonly Random random;

    public SystemRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    // Inclusive of 1: draw 2^24 + 1 equally likely steps.
    public float Value => random.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    public float Range(float min, float max) => min + (max - min) * Value;
}

/// <summary>
/// A generator that replays queued values for tests; integer draws take queued integers, float
/// draws queued floats. When a queue is empty it falls back to a seeded generator.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> ints = new();
    private readonly Queue<float> floats = new();
    private readonly SystemRandom fallback;

    public ScriptedRandom(int fallbackSeed = 1) => fallback = new SystemRandom(fallbackSeed);

    public List<(int Min, int Max)> IntCalls { get; } = new();

    public ScriptedRandom QueueInts(params int[] values)
    {
        foreach (var v in values) ints.Enqueue(v);
        return this;
    }

    public ScriptedRandom QueueFloats(params float[] values)
    {
        foreach (var v in values) floats.Enqueue(v);
        return this;
    }

    public int PendingInts => ints.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        if (ints.Count == 0) return fallback.Range(minInclusive, maxExclusive);
        var v = ints.Dequeue();
        if (maxExclusive <= minInclusive) return minInclusive;
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted value {v} outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    public float Value
    {
        get
        {
            if (floats.Count == 0) return fallback.Value;
            var v = floats.Dequeue();
            if (!(v >= 0f && v <= 1f)) throw new InvalidOperationException($"scripted value {v} outside [0, 1]");
            return v;
        }
    }

    public float Range(float min, float max) => min + (max - min) * Value;
}
