using Careloom.Desktop.CommandLine;

namespace Careloom.Flow.Tests.Automation;

/// <summary>The program run in-process through its real command line, with its standard streams captured.</summary>
internal sealed record ProgramRun(int ExitCode, IReadOnlyList<string> Out, IReadOnlyList<string> Error)
{
    /// <summary>The host call lines of standard output, in order.</summary>
    public IReadOnlyList<string> Calls => Out.Where(l => l.StartsWith("{\"call\":", StringComparison.Ordinal)).ToList();

    /// <summary>The answer lines of standard output, in order.</summary>
    public IReadOnlyList<string> Answers => Out.Where(l => l.StartsWith("{\"ok\":", StringComparison.Ordinal)).ToList();

    public override string ToString() => $"exit {ExitCode}\nstdout:\n{string.Join('\n', Out)}\nstderr:\n{string.Join('\n', Error)}";
}

internal static class ProgramHarness
{
    /// <summary>Runs with <paramref name="args"/> (plus a fresh data folder unless given) and <paramref name="stdin"/> lines.</summary>
    public static ProgramRun Run(string[] args, IEnumerable<string>? stdin = null, ProgramParts? parts = null, CancellationToken stop = default)
    {
        var data = Path.Combine(Path.GetTempPath(), "careloom-flow-" + Guid.NewGuid().ToString("N"));
        // The program's own runs get a fresh data folder; the sub-commands have no such option.
        var fullArgs = args.Contains("--data-dir") || args is ["serve-content" or "bench", ..] ? args : [.. args, "--data-dir", data];
        var input = new StringReader(stdin is null ? "" : string.Join('\n', stdin) + "\n");
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            var code = CareloomCommandLine.Run(fullArgs, parts ?? new ProgramParts(), new ProgramConsole(input, output, error, stop));
            return new ProgramRun(code, Lines(output), Lines(error));
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs the automation steps interactively over the test screen (headless, --automation stdio).</summary>
    public static ProgramRun Steps(params string[] steps) =>
        Run(["--headless", "--automation", "stdio"], steps, ScreenFixture.Parts());

    /// <summary>Writes a script to a temporary file and runs it headless over the test screen.</summary>
    public static ProgramRun Script(string[] lines, params string[] moreArgs)
    {
        var file = Path.Combine(Path.GetTempPath(), "careloom-script-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllLines(file, lines);
        try
        {
            return Run(["--headless", "--script", file, .. moreArgs], null, ScreenFixture.Parts());
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static List<string> Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
}
