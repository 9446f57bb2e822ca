namespace Tamber.Platform;

/// <summary>The one listener: a master volume over every source (the sound setting mutes through it).</summary>
public static class AudioListener
{
    private static float volume = 1f;

    /// <summary>0..1; applied by the outputs at their next update.</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volume) return;
            volume = v;
            Interlocked.Increment(ref version);
        }
    }

    private static int version;
    internal static int Version => Volatile.Read(ref version);
}
