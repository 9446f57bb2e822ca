/*
 * Keeps log lines in memory for later searches and copies each to an optional writer; every line
 * goes through Write, whose lock the searches and Clear also take, so one thread can log while
 * another searches.
 */
namespace Tamber.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The debug log. Keeps recent lines so tests can read them; optionally echoes to a writer.</summary>
public sealed class Log
{
    private readonly List<LogEntry> entries = new();
    private readonly int capacity;

    public Log(TextWriter? echo = null, int capacity = 10000)
    {
        Echo = echo;
        this.capacity = capacity;
    }

    public TextWriter? Echo { get; set; }

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    // Workers (the settings writer) log too.
    private readonly object gate = new();

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            // Dropping a tenth at once makes the shift of the list rare: at 10000 lines the oldest
            // 1000 go.
            if (entries.Count >= capacity) entries.RemoveRange(0, capacity / 10);
            entries.Add(new LogEntry(level, text));
            // Echoed inside the lock, so the writer gets lines in the same order as the list.
            Echo?.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        }
    }

    /// <summary>
    /// A null level matches all levels.
    /// </summary>
    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate) return entries.Any(e => (level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(string fragment)
    {
        lock (gate) return entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
