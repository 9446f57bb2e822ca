/*
 * Passes each call on to another settings store and adds up how long Save and Flush take, both of
 * them run through Timed. The window bench reads WriteMs before each frame and takes the
 * difference of two readings as the write time of the frame between them.
 */
using System.Diagnostics;
using Tamber.Platform;

namespace Tamber.Bench;

/// <summary>A settings store that keeps the time spent writing to disk, so the window bench can tell a slow frame's write from its drawing.</summary>
internal sealed class TimedSettingsStore : ISettingsStore
{
    private readonly ISettingsStore inner;
    /// <summary>
    /// Kept in stopwatch ticks and never reset, so callers compare readings.
    /// </summary>
    private long writeTicks;

    public TimedSettingsStore(ISettingsStore inner) => this.inner = inner;

    /// <summary>Milliseconds spent in writes (frame-end flushes and explicit saves) so far.</summary>
    public double WriteMs => writeTicks * 1000.0 / Stopwatch.Frequency;

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public double GetDouble(string key, double defaultValue = 0) => inner.GetDouble(key, defaultValue);
    public void SetDouble(string key, double value) => inner.SetDouble(key, value);
    public bool TryGetNumber(string key, out double value) => inner.TryGetNumber(key, out value);
    public bool TryGetBackupNumber(string key, out double value) => inner.TryGetBackupNumber(key, out value);
    public void MarkUnusable(string key) => inner.MarkUnusable(key);
    public bool LastWriteSucceeded => inner.LastWriteSucceeded;

    /// <summary>
    /// Save and Flush share one total.
    /// </summary>
    public void Save() => Timed(inner.Save);
    public void Flush() => Timed(inner.Flush);

    /// <summary>
    /// With background writing on, the total holds only the time the caller spends inside the call.
    /// </summary>
    public bool WriteInBackground
    {
        get => inner.WriteInBackground;
        set => inner.WriteInBackground = value;
    }

    /// <summary>
    /// Not timed, so waiting here does not show in WriteMs.
    /// </summary>
    public void WaitForWrites() => inner.WaitForWrites();

    private void Timed(Action write)
    {
        var started = Stopwatch.GetTimestamp();
        write();
        // Reached only when the write returns; one that throws adds nothing.
        writeTicks += Stopwatch.GetTimestamp() - started;
    }
}
