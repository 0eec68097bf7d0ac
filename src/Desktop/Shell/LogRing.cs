using Careloom.Platform.Logging;

namespace Careloom.Desktop.Shell;

/// <summary>The latest log lines for the shell's log view (F1); thread-safe, as lines may come from any thread.</summary>
internal sealed class LogRing : ILogSink
{
    private readonly Lock gate = new();
    private readonly Queue<string> lines = new();
    private readonly int capacity;
    private int version;

    public LogRing(int capacity = 200) => this.capacity = capacity;

    public int Version => Volatile.Read(ref version);

    public void Write(in LogEntry entry)
    {
        var line = Log.Prefix(entry.Level) + entry.Text;
        lock (gate)
        {
            lines.Enqueue(line.Length > 240 ? line[..240] + "…" : line);
            while (lines.Count > capacity)
                lines.Dequeue();
            version++;
        }
    }

    /// <summary>The last <paramref name="count"/> lines, oldest first, joined by line breaks.</summary>
    public string Tail(int count)
    {
        lock (gate)
        {
            var skip = Math.Max(0, lines.Count - count);
            return string.Join('\n', lines.Skip(skip));
        }
    }
}
