namespace Careloom.Platform.Logging;

/// <summary>Appends each line, prefixed with its level, to a file; flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    /// <summary>Opens (or creates) the file for appending; its folder is created when missing.</summary>
    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (writer)
            writer.WriteLine(Log.Prefix(entry.Level) + entry.Text);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (writer)
            writer.Dispose();
    }
}
