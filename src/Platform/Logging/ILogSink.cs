namespace Careloom.Platform.Logging;

/// <summary>Receives every log line. Sinks must not throw; a sink that does is dropped from the log.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(in LogEntry entry);
}
