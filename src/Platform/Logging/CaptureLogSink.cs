namespace Careloom.Platform.Logging;

/// <summary>
/// Keeps log lines in memory, for tests and for the automation log query. A capture made with limits keeps only the
/// latest lines within them: older lines are dropped, oldest first, and counted in <see cref="DroppedCount"/>.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    // What one kept line costs besides its characters: the entry, the string's header, the queue slot.
    private const long LineOverheadBytes = 64;

    private readonly Queue<LogEntry> entries = new();
    private readonly int maxLines;
    private readonly long maxBytes;
    private long keptBytes;
    private long dropped;

    /// <summary>A capture that keeps every line (tests).</summary>
    public CaptureLogSink()
        : this(int.MaxValue, long.MaxValue)
    {
    }

    /// <summary>A capture that keeps at most <paramref name="maxLines"/> lines and about <paramref name="maxBytes"/> bytes of them.</summary>
    public CaptureLogSink(int maxLines, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLines, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        this.maxLines = maxLines;
        this.maxBytes = maxBytes;
    }

    /// <summary>How many older lines were dropped to stay within the limits.</summary>
    public long DroppedCount
    {
        get
        {
            lock (entries)
                return dropped;
        }
    }

    /// <summary>A copy of the lines kept, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
                return [.. entries];
        }
    }

    /// <summary>The kept texts of one level, oldest first.</summary>
    public IReadOnlyList<string> Texts(LogLevel level)
    {
        lock (entries)
            return entries.Where(e => e.Level == level).Select(e => e.Text).ToList();
    }

    /// <summary>True when a kept line of any level contains the text.</summary>
    public bool Contains(string text)
    {
        lock (entries)
        {
            foreach (var entry in entries)
            {
                if (entry.Text.Contains(text, StringComparison.Ordinal))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Forgets everything captured, and the count of dropped lines.</summary>
    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
            keptBytes = 0;
            dropped = 0;
        }
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Enqueue(entry);
            keptBytes += Cost(entry);
            // The newest line always stays, however long.
            while (entries.Count > 1 && (entries.Count > maxLines || keptBytes > maxBytes))
            {
                keptBytes -= Cost(entries.Dequeue());
                dropped++;
            }
        }
    }

    private static long Cost(in LogEntry entry) => LineOverheadBytes + (entry.Text.Length * (long)sizeof(char));
}
