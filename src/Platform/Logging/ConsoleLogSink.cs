namespace Careloom.Platform.Logging;

/// <summary>Writes each line, prefixed with its level, to a text writer (standard error by default).</summary>
public sealed class ConsoleLogSink(TextWriter? writer = null) : ILogSink
{
    private readonly TextWriter writer = writer ?? Console.Error;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (writer)
            writer.WriteLine(Log.Prefix(entry.Level) + entry.Text);
    }
}
