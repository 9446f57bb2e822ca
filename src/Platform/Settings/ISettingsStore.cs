namespace Tamber.Platform;

/// <summary>
/// Key-value settings of integers, floats, doubles and strings. A missing key (or a key of another
/// type) reads as the given default (0, 0 or ""), except that every number getter also reads a value
/// stored as another number type or as a numeric string. Values changed in a frame are written at the
/// end of it.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>A number at double precision; stored in the same shape as a float, so either getter reads it.</summary>
    double GetDouble(string key, double defaultValue = 0);

    void SetDouble(string key, double value);

    /// <summary>
    /// The value as a number when it is one (an integer, a float, a double or a numeric string);
    /// false when the key is missing or holds something else. Not-a-number and infinities count as numbers here.
    /// </summary>
    bool TryGetNumber(string key, out double value);

    /// <summary>The backup file's value of the key as a number, when the backup has one.</summary>
    bool TryGetBackupNumber(string key, out double value);

    /// <summary>
    /// The caller found the key's value unusable. The file it came from is then not trusted whole,
    /// so it never becomes the backup.
    /// </summary>
    void MarkUnusable(string key);

    /// <summary>False after a write to disk failed, until one succeeds.</summary>
    bool LastWriteSucceeded { get; }

    /// <summary>Explicit save: writes to disk now.</summary>
    void Save();

    /// <summary>Writes to disk when anything changed since the last write (called at the end of each frame).</summary>
    void Flush();

    /// <summary>When true, <see cref="Flush"/> hands the values to a writer thread instead of waiting for the disk.</summary>
    bool WriteInBackground { get; set; }

    /// <summary>Waits until everything handed to the writer thread is written (at quit).</summary>
    void WaitForWrites();
}
