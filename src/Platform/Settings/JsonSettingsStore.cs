using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tamber.Platform;

/// <summary>
/// Settings in one UTF-8 JSON object file. Ints are JSON integers, strings are JSON strings and
/// floats and doubles are <c>{"f": 1000.5}</c> (shortest round-trip text; <c>"NaN"</c>, <c>"Infinity"</c>,
/// <c>"-Infinity"</c> as strings), so every key keeps its type across a reload. A plain JSON number
/// that is not an int, or a value of another JSON type, is kept as it is and read as well as it can be.
/// A write goes to a temporary file that is synced, read back whole and renamed over the main file,
/// keeping the previous main file as <c>.bak</c> only when that file was itself read (or written) whole;
/// a killed process always leaves the main file or the backup readable.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private const string FloatMarker = "f";
    private const string AppFolder = "tamber-slots";
    private const string FileName = "settings.json";

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private Dictionary<string, object> backupValues = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly Log log;
    private bool dirty;

    // Only a main file we loaded or wrote ourselves may become the backup; anything else is set aside first.
    private bool mainKnownGood;

    private readonly HashSet<string> reportedWriteCauses = new(StringComparer.Ordinal);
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
        lock (gate) return values.TryGetValue(key, out var v) ? StoredNumber.AsInt(v, defaultValue) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) ? StoredNumber.AsFloat(v, defaultValue) : defaultValue;
    }

    public double GetDouble(string key, double defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) ? StoredNumber.AsDouble(v, defaultValue) : defaultValue;
    }

    public bool TryGetNumber(string key, out double value)
    {
        lock (gate)
        {
            value = 0;
            return values.TryGetValue(key, out var v) && StoredNumber.TryGet(v, out value);
        }
    }

    public bool TryGetBackupNumber(string key, out double value)
    {
        lock (gate)
        {
            value = 0;
            return backupValues.TryGetValue(key, out var v) && StoredNumber.TryGet(v, out value);
        }
    }

    public void MarkUnusable(string key)
    {
        lock (gate) mainKnownGood = false;
    }

    public bool LastWriteSucceeded
    {
        get
        {
            lock (gate) return failedWrites == 0;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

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
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public void Save()
    {
        WaitForWrites();
        lock (gate) Write();
    }

    public void Flush()
    {
        lock (gate)
        {
            if (!dirty) return;
            if (!WriteInBackground)
            {
                Write();
                return;
            }
            // The frame's state, whole, goes to the writer; the frame does not wait for the disk.
            var snapshot = (Serialize(values), WrittenCount());
            dirty = false;
            lock (writerGate)
            {
                queued = snapshot;
                if (!writing)
                {
                    writing = true;
                    writer = Task.Run(WriteQueued);
                }
            }
        }
    }

    /// <summary>
    /// When true (the window), a flush hands the frame's values to a writer thread and returns: the
    /// file is written in the same way, one state after another, the newest replacing any still waiting.
    /// A kill loses at most the states not yet written; the file on disk is always a whole earlier state.
    /// </summary>
    public bool WriteInBackground { get; set; }

    private readonly object writerGate = new();
    private readonly object fileGate = new();
    private (byte[] Bytes, int Count)? queued;
    // Set while the writer has a state in hand or still to take; cleared by the writer, under the gate, only when none is left.
    private bool writing;
    private Task writer = Task.CompletedTask;

    private void WriteQueued()
    {
        while (true)
        {
            (byte[] Bytes, int Count) next;
            lock (writerGate)
            {
                if (queued is not { } q)
                {
                    writing = false;
                    return;
                }
                next = q;
                queued = null;
            }
            WriteSnapshot(next.Bytes, next.Count);
        }
    }

    /// <summary>Waits until every state handed to the writer is on disk (or has failed and is dirty again).</summary>
    public void WaitForWrites()
    {
        while (true)
        {
            Task pending;
            lock (writerGate)
            {
                if (!writing) return;
                pending = writer;
            }
            pending.Wait();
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
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        _ => a.Equals(b),
    };

    // ---- loading ----

    private void Load()
    {
        var main = TryRead(FilePath, "settings file");
        if (main.Values is not null)
        {
            Adopt(main.Values);
            // A file with a value we could not read is not trusted whole: it is set aside at the next write.
            mainKnownGood = main.Whole;
            // The backup stays as the fallback of values the game finds unusable.
            if (TryRead(BackupPath, "settings backup", setAsideWhenDamaged: false).Values is { } kept) backupValues = kept;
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

    private readonly record struct ReadResult(ReadStatus Status, Dictionary<string, object>? Values, bool Whole = true);

    private ReadResult TryRead(string path, string what, bool setAsideWhenDamaged = true)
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

        var parsed = Parse(bytes, out var problem, out var whole);
        if (parsed is not null) return new(ReadStatus.Loaded, parsed, whole);
        if (!setAsideWhenDamaged) return new(ReadStatus.Damaged, null);

        var setAside = SetAside(path);
        log.Error(setAside is null
            ? $"Damaged {what} {path} ({problem}); it could not be moved aside."
            : $"Damaged {what} {path} ({problem}); moved it to {setAside}.");
        return new(ReadStatus.Damaged, null);
    }

    private Dictionary<string, object>? Parse(byte[] bytes, out string problem, out bool whole, bool quiet = false)
    {
        whole = false;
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
            whole = true;
            try
            {
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    var value = ReadValue(property.Value);
                    if (value is null)
                    {
                        // Kept as it was, so a rewrite loses nothing; the game reads it as unusable.
                        if (!quiet) log.Warning($"Settings key \"{property.Name}\" has an unexpected value {Shorten(property.Value.GetRawText())}; it reads as unusable.");
                        value = new UnknownValue(property.Value.GetRawText());
                        whole = false;
                    }
                    result[property.Name] = value;
                }
            }
            catch (InvalidOperationException ex)
            {
                // The parser passes an escape of half a surrogate pair; it only fails when the text is read.
                whole = false;
                problem = "invalid JSON: " + ex.Message;
                return null;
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
                if (element.TryGetInt32(out var i)) return i;
                // A number the game did not write (12345.5, 1e39): kept at full precision, range checks are the reader's.
                return double.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;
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
        // Parse the raw text ourselves so the shortest round-trip form comes back bit-exact, at both precisions.
        if (element.ValueKind == JsonValueKind.Number
            && double.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && double.IsFinite(d))
        {
            float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
            return new FileFloat(f, d);
        }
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

    private void Write() => WriteSnapshot(Serialize(values), WrittenCount());

    /// <summary>Writes one state of the values: on the frame's thread, or on the writer's.</summary>
    private void WriteSnapshot(byte[] bytes, int count)
    {
        lock (fileGate)
        {
            try
            {
                var folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (Directory.Exists(FilePath)) throw new SettingsWriteException(WriteCause.FolderInPlace, $"{FilePath} is a folder");

                using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }

                // Only a file that reads back whole may take the main file's place (and later the backup's).
                var readBack = File.ReadAllBytes(TempPath);
                if (Parse(readBack, out var problem, out _, quiet: true) is not { } again || again.Count != count)
                    throw new IOException($"the written file did not read back whole ({(problem.Length > 0 ? problem : "values differ")})");

                bool knownGood;
                lock (gate) knownGood = mainKnownGood;
                if (File.Exists(FilePath) && !knownGood && SetAside(FilePath) is null)
                    throw new IOException($"{FilePath} is in the way and could not be moved aside");

                if (File.Exists(FilePath))
                    File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
                else
                    File.Move(TempPath, FilePath, overwrite: true);

                lock (gate)
                {
                    mainKnownGood = true;
                    // A later change keeps the values dirty; the written state is not the newest then.
                    if (!WriteInBackground) dirty = false;
                    if (failedWrites > 0)
                        log.Info($"Settings written to {FilePath} after {failedWrites.ToString(CultureInfo.InvariantCulture)} failed attempt(s).");
                    failedWrites = 0;
                }
            }
            catch (Exception ex) when (IsIoFailure(ex))
            {
                // Values stay in memory and dirty, so the next flush retries. Each cause is logged once,
                // not once per frame.
                lock (gate)
                {
                    dirty = true;
                    failedWrites++;
                    var cause = CauseOf(ex);
                    if (reportedWriteCauses.Add(cause.ToString()))
                        log.Error($"Cannot write settings to {FilePath} ({Describe(cause)}): {ex.Message}");
                }
                TryDelete(TempPath);
            }
        }
    }

    private enum WriteCause { ReadOnly, FolderInPlace, DiskFull, Other }

    private sealed class SettingsWriteException(WriteCause cause, string message) : IOException(message)
    {
        public WriteCause Cause { get; } = cause;
    }

    // Linux error numbers as .NET reports them in the low bits of HResult.
    private const int NoSpaceLeft = 28;
    private const int QuotaExceeded = 122;
    private const int ReadOnlyFileSystem = 30;
    private const int IsADirectory = 21;

    private WriteCause CauseOf(Exception ex)
    {
        if (ex is SettingsWriteException own) return own.Cause;
        if (Directory.Exists(FilePath) || Directory.Exists(TempPath)) return WriteCause.FolderInPlace;
        var code = ex.HResult & 0xFFFF;
        if (code is NoSpaceLeft or QuotaExceeded || ex.HResult == unchecked((int)0x80070070)) return WriteCause.DiskFull;
        if (code == IsADirectory) return WriteCause.FolderInPlace;
        if (ex is UnauthorizedAccessException || code == ReadOnlyFileSystem) return WriteCause.ReadOnly;
        return WriteCause.Other;
    }

    private static string Describe(WriteCause cause) => cause switch
    {
        WriteCause.ReadOnly => "the folder is read-only",
        WriteCause.FolderInPlace => "a folder is in the file's place",
        WriteCause.DiskFull => "the disk is full",
        _ => "input/output error",
    };

    /// <summary>
    /// Writes a made-up state of every kind of value to memory: the first write's set-up (the JSON
    /// writer, its escaping tables, number formatting) then costs a worker, not the frame that first saves.
    /// </summary>
    internal static void WarmUp()
    {
        var sample = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["b"] = 1, ["a"] = 0.5f, ["c"] = 1e300, ["d"] = new FileFloat(0.25f, 0.25), ["e"] = "text \"quoted\" é", ["f"] = double.NaN,
        };
        _ = Serialize(sample);
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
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
                        WriteMarked(writer, key, f, f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case double d:
                        WriteMarked(writer, key, d, d.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case FileFloat ff:
                        WriteMarked(writer, key, ff.Double, ff.Double.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case UnknownValue:
                        // Not written again: the file that held it was set aside, not deleted.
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

    private int WrittenCount() => values.Values.Count(v => v is not UnknownValue);

    private static void WriteMarked(Utf8JsonWriter writer, string key, double value, string text)
    {
        writer.WriteStartObject(key);
        if (double.IsFinite(value))
        {
            writer.WritePropertyName(FloatMarker);
            writer.WriteRawValue(text);
        }
        else
        {
            writer.WriteString(FloatMarker, double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
        writer.WriteEndObject();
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
