using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tamber.Platform;

/// <summary>
/// Settings in one UTF-8 JSON object file. Ints are JSON integers, strings are JSON strings and
/// floats are <c>{"f": 1000.5}</c> (shortest round-trip text; <c>"NaN"</c>, <c>"Infinity"</c>,
/// <c>"-Infinity"</c> as strings), so every key keeps its type across a reload.
/// A write goes to a temporary file that is synced and renamed over the main file, keeping the
/// previous main file as <c>.bak</c>; a killed process always leaves the main file or the backup readable.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private const string FloatMarker = "f";
    private const string AppFolder = "tamber-slots";
    private const string FileName = "settings.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Log log;
    private bool dirty;

    // Only a main file we loaded or wrote ourselves may become the backup; anything else is set aside first.
    private bool mainKnownGood;

    private string? lastWriteError;
    private int failedWrites;

    public JsonSettingsStore(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    private string TempPath => FilePath + ".tmp";

    /// <summary><c>$XDG_CONFIG_HOME/tamber-slots/settings.json</c>, else <c>~/.config/tamber-slots/settings.json</c>.</summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string DefaultPath(string? xdgConfigHome, string homeDirectory)
    {
        // A relative config folder is not a real location; fall back to the home folder.
        var configRoot = !string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome)
            ? xdgConfigHome
            : Path.Combine(homeDirectory, ".config");
        return Path.Combine(configRoot, AppFolder, FileName);
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public void Save()
    {
        lock (gate) Write();
    }

    public void Flush()
    {
        lock (gate)
        {
            if (dirty) Write();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && SameValue(old, value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        _ => a.Equals(b),
    };

    // ---- loading ----

    private void Load()
    {
        var main = TryRead(FilePath, "settings file");
        if (main.Values is not null)
        {
            Adopt(main.Values);
            mainKnownGood = true;
            return;
        }

        // Main file damaged, unreadable or missing: the backup is the last good state.
        var backup = TryRead(BackupPath, "settings backup");
        if (backup.Values is not null)
        {
            Adopt(backup.Values);
            log.Warning($"Settings restored from backup {BackupPath}.");
            dirty = true; // rewrite the main file at the next flush
            return;
        }

        if (main.Status == ReadStatus.Missing && backup.Status == ReadStatus.Missing)
            log.Info($"No settings at {FilePath}; starting with defaults.");
        else
            log.Error($"No readable settings at {FilePath} or its backup; starting with defaults.");
    }

    private enum ReadStatus { Loaded, Missing, Unreadable, Damaged }

    private readonly record struct ReadResult(ReadStatus Status, Dictionary<string, object>? Values);

    private ReadResult TryRead(string path, string what)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(ReadStatus.Missing, null);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            log.Error($"Cannot read {what} {path}: {ex.Message}");
            return new(ReadStatus.Unreadable, null);
        }

        var parsed = Parse(bytes, out var problem);
        if (parsed is not null) return new(ReadStatus.Loaded, parsed);

        var setAside = SetAside(path);
        log.Error(setAside is null
            ? $"Damaged {what} {path} ({problem}); it could not be moved aside."
            : $"Damaged {what} {path} ({problem}); moved it to {setAside}.");
        return new(ReadStatus.Damaged, null);
    }

    private Dictionary<string, object>? Parse(byte[] bytes, out string problem)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];

        // The parser leaves string contents unchecked; bad bytes mean the file itself is corrupt.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            problem = "not valid UTF-8";
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            problem = "invalid JSON: " + ex.Message;
            return null;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object, found {document.RootElement.ValueKind}";
                return null;
            }

            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = ReadValue(property.Value);
                if (value is null)
                    log.Error($"Settings key \"{property.Name}\" has an unexpected value {Shorten(property.Value.GetRawText())}; skipped.");
                else
                    result[property.Name] = value;
            }
            problem = "";
            return result;
        }
    }

    private static object? ReadValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt32(out var i) ? i : null;
            case JsonValueKind.Object:
                using (var properties = element.EnumerateObject())
                {
                    if (!properties.MoveNext() || properties.Current.Name != FloatMarker) return null;
                    var marked = properties.Current.Value;
                    if (properties.MoveNext()) return null;
                    return ReadFloat(marked);
                }
            default:
                return null;
        }
    }

    private static object? ReadFloat(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            return element.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }
        // Parse the raw text ourselves so the shortest round-trip form comes back bit-exact.
        if (element.ValueKind == JsonValueKind.Number
            && float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            && float.IsFinite(f))
            return f;
        return null;
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";

    private void Adopt(Dictionary<string, object> loaded)
    {
        values.Clear();
        foreach (var (key, value) in loaded) values[key] = value;
    }

    /// <summary>Renames a bad file out of the way (never deletes it); returns the new name, or null when that failed.</summary>
    private string? SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            log.Error($"Cannot move {path} aside: {ex.Message}");
            return null;
        }
    }

    // ---- writing ----

    private void Write()
    {
        var bytes = Serialize();
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (File.Exists(FilePath) && !mainKnownGood && SetAside(FilePath) is null)
                throw new IOException($"{FilePath} is in the way and could not be moved aside");

            if (File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath, overwrite: true);

            mainKnownGood = true;
            dirty = false;
            if (failedWrites > 0)
                log.Info($"Settings written to {FilePath} after {failedWrites.ToString(CultureInfo.InvariantCulture)} failed attempt(s).");
            failedWrites = 0;
            lastWriteError = null;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // Values stay in memory and dirty, so the next flush retries. A failure that repeats every
            // frame is logged once, not once per frame.
            dirty = true;
            failedWrites++;
            var message = $"Cannot write settings to {FilePath}: {ex.Message}";
            if (message != lastWriteError) log.Error(message);
            lastWriteError = message;
            TryDelete(TempPath);
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                switch (values[key])
                {
                    case int i:
                        writer.WriteNumber(key, i);
                        break;
                    case float f:
                        writer.WriteStartObject(key);
                        if (float.IsFinite(f))
                        {
                            writer.WritePropertyName(FloatMarker);
                            writer.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            writer.WriteString(FloatMarker, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        }
                        writer.WriteEndObject();
                        break;
                    case string s:
                        writer.WriteString(key, s);
                        break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // A stale temporary file is overwritten by the next write.
        }
    }

    private static bool IsIoFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
