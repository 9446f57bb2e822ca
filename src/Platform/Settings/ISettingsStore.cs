namespace Tamber.Platform;

/// <summary>
/// Key-value settings of integers, floats and strings. A missing key (or a key of another type)
/// reads as the given default (0, 0 or ""). Values changed in a frame are written at the end of it.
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

    /// <summary>Explicit save: writes to disk now.</summary>
    void Save();

    /// <summary>Writes to disk when anything changed since the last write (called at the end of each frame).</summary>
    void Flush();
}
