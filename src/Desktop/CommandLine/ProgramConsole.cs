namespace Careloom.Desktop.CommandLine;

/// <summary>The program's standard streams and its stop signal; tests pass their own.</summary>
/// <param name="In">Standard input (automation steps or host messages).</param>
/// <param name="Out">Standard output (host calls and answers as JSON lines, help).</param>
/// <param name="Error">Standard error (the log and failures, one line each).</param>
/// <param name="Stop">Cancelled when the program should stop (Ctrl+C for long-running commands).</param>
internal sealed record ProgramConsole(TextReader In, TextWriter Out, TextWriter Error, CancellationToken Stop = default)
{
    /// <summary>True for the process's own console (so that Ctrl+C handling is installed).</summary>
    public bool IsProcessConsole { get; init; }
}
