using Careloom.Platform.Logging;

namespace Careloom.Desktop.Automation;

/// <summary>The log on standard error: one line per entry, prefixed with its level (an exception's stack trace stays on its line).</summary>
internal sealed class LineLogSink(ProgramOutput output) : ILogSink
{
    public void Write(in LogEntry entry) => output.WriteDiagnostic(entry.Level, entry.Text);
}
