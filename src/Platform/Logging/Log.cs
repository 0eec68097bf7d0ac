using System.Globalization;

namespace Careloom.Platform.Logging;

/// <summary>
/// The process log. Module and platform code write plain lines at three levels plus exceptions;
/// whoever hosts the world decides where they go by adding sinks.
/// </summary>
public static class Log
{
    private static readonly Lock gate = new();
    private static ILogSink[] sinks = [];

    /// <summary>Frame count stamped on each line; the world keeps it current.</summary>
    internal static long CurrentFrame { get; set; }

    /// <summary>Adds a sink; it receives every line from now on.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (gate)
            sinks = [.. sinks, sink];
    }

    /// <summary>Removes a sink added before; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Writes an information line.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an exception with the place it happened (an object path, an operation).</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = context is null
            ? string.Create(CultureInfo.InvariantCulture, $"{exception.GetType().FullName}: {exception.Message}")
            : string.Create(CultureInfo.InvariantCulture, $"{context}: {exception.GetType().FullName}: {exception.Message}");
        Write(LogLevel.Exception, text + Environment.NewLine + exception.StackTrace);
    }

    private static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text ?? string.Empty, CurrentFrame);
        var current = sinks;
        foreach (var sink in current)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink must not take the frame down with it.
                RemoveSink(sink);
            }
        }
    }

    /// <summary>The prefix the text sinks put before each line.</summary>
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[exception] ",
    };
}
