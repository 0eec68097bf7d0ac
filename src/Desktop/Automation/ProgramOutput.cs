using Careloom.Platform.Logging;

namespace Careloom.Desktop.Automation;

/// <summary>
/// The program's two text channels: JSON lines on standard output (host calls, answers) and level-prefixed lines on
/// standard error (the log, step failures). Lines may come from any thread; each is written whole and flushed.
/// </summary>
internal sealed class ProgramOutput
{
    private readonly Lock gate = new();
    private readonly TextWriter output;
    private readonly TextWriter error;

    public ProgramOutput(TextWriter output, TextWriter error)
    {
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        this.error = error ?? throw new ArgumentNullException(nameof(error));
    }

    /// <summary>Writes one JSON line to standard output.</summary>
    public void WriteJson(string line)
    {
        lock (gate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    /// <summary>Writes one line to standard error with a level prefix; line breaks inside become " | ".</summary>
    public void WriteDiagnostic(LogLevel level, string text)
    {
        var line = Log.Prefix(level) + OneLine(text);
        lock (gate)
        {
            error.WriteLine(line);
            error.Flush();
        }
    }

    /// <summary>A text on one line: CR, LF and CRLF become " | ".</summary>
    public static string OneLine(string text)
    {
        if (string.IsNullOrEmpty(text) || text.AsSpan().IndexOfAny('\r', '\n') < 0)
            return text ?? string.Empty;
        return text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Replace("\n", " | ", StringComparison.Ordinal);
    }
}
