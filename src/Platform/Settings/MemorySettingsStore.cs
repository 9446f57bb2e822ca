namespace Tamber.Platform;

/// <summary>Settings kept in memory only; counts saves and flushes so tests can check when the game asks for a write.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public int FlushCount { get; private set; }

    /// <summary>Writes a file store would have made: every Save, and each Flush with changes pending.</summary>
    public int WriteCount { get; private set; }

    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? StoredNumber.AsInt(v, defaultValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) ? StoredNumber.AsFloat(v, defaultValue) : defaultValue;

    public double GetDouble(string key, double defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? StoredNumber.AsDouble(v, defaultValue) : defaultValue;

    public bool TryGetNumber(string key, out double value)
    {
        value = 0;
        return values.TryGetValue(key, out var v) && StoredNumber.TryGet(v, out value);
    }

    /// <summary>Values a test puts in the stand-in backup file.</summary>
    public Dictionary<string, double> Backup { get; } = new(StringComparer.Ordinal);

    public bool TryGetBackupNumber(string key, out double value) => Backup.TryGetValue(key, out value);

    /// <summary>Keys the game reported as unusable.</summary>
    public List<string> UnusableKeys { get; } = new();

    public void MarkUnusable(string key) => UnusableKeys.Add(key);

    /// <summary>Tests set this to make every write fail, as a read-only folder would.</summary>
    public bool FailWrites { get; set; }

    public bool LastWriteSucceeded { get; private set; } = true;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetDouble(string key, double value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void Save()
    {
        SaveCount++;
        WriteCount++;
        LastWriteSucceeded = !FailWrites;
        IsDirty = FailWrites;
    }

    public void Flush()
    {
        FlushCount++;
        if (!IsDirty) return;
        WriteCount++;
        LastWriteSucceeded = !FailWrites;
        IsDirty = FailWrites;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && SameValue(old, value)) return;
        values[key] = value;
        IsDirty = true;
    }

    // Floats compare by bits so -0 and NaN changes still count as changes.
    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        _ => a.Equals(b),
    };

    /// <summary>Kept for the interface: memory has no disk to wait for.</summary>
    public bool WriteInBackground { get; set; }

    public void WaitForWrites() { }
}
