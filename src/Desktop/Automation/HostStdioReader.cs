namespace Careloom.Desktop.Automation;

/// <summary>
/// Reads host messages from a text stream on a background thread, one JSON text a line, and queues each unchanged for
/// the bridge (the module validates what it gets, as it would from a real host). Blank lines are skipped.
/// </summary>
internal sealed class HostStdioReader
{
    private readonly TextReader input;
    private readonly ModuleRun run;
    private volatile bool ended;

    private HostStdioReader(TextReader input, ModuleRun run)
    {
        this.input = input;
        this.run = run;
    }

    /// <summary>True once the stream has ended; every line read before has been queued.</summary>
    public bool Ended => ended;

    public static HostStdioReader Start(TextReader input, ModuleRun run)
    {
        var reader = new HostStdioReader(input ?? throw new ArgumentNullException(nameof(input)), run);
        var thread = new Thread(reader.ReadAll) { IsBackground = true, Name = "careloom host stdin" };
        thread.Start();
        return reader;
    }

    private void ReadAll()
    {
        try
        {
            while (input.ReadLine() is { } line)
            {
                if (line.AsSpan().Trim().IsEmpty)
                    continue;
                run.SendFromHost(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            run.Output.WriteDiagnostic(Platform.Logging.LogLevel.Error, $"careloom: host input failed: {e.Message}");
        }
        finally
        {
            ended = true;
        }
    }
}
