namespace Careloom.Platform.Logging;

/// <summary>Keeps every line in memory, for tests and for the automation log query.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];

    /// <summary>A copy of the lines captured so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
                return [.. entries];
        }
    }

    /// <summary>The captured texts of one level, oldest first.</summary>
    public IReadOnlyList<string> Texts(LogLevel level)
    {
        lock (entries)
            return entries.Where(e => e.Level == level).Select(e => e.Text).ToList();
    }

    /// <summary>True when a captured line of any level contains the text.</summary>
    public bool Contains(string text)
    {
        lock (entries)
            return entries.Exists(e => e.Text.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Forgets everything captured.</summary>
    public void Clear()
    {
        lock (entries)
            entries.Clear();
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (entries)
            entries.Add(entry);
    }
}
