using System.Diagnostics;
using Careloom.Desktop.CommandLine;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Storage;

namespace Careloom.Desktop.Automation;

/// <summary>
/// Runs the module without a window: fixed frames of 1/60 s of simulated time, no native library, no sound device
/// (audio sources advance silently with the frame clock). Steps come from a script or standard input; host messages
/// may come from standard input.
/// </summary>
internal static class HeadlessRunner
{
    /// <summary>Simulated seconds per frame.</summary>
    public const float FrameTime = 1f / 60f;

    public static int Run(RunOptions options, ProgramParts parts, ProgramConsole console)
    {
        // Without a data folder named, a headless run starts from nothing (no preferences, no cache) and leaves nothing,
        // so that a script gives the same result on every run and every machine.
        string? temporary = null;
        if (options.DataFolder is null && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(AppPaths.DataFolderVariable)))
        {
            temporary = Path.Combine(Path.GetTempPath(), "careloom-headless-" + Guid.NewGuid().ToString("N"));
            options = options with { DataFolder = temporary };
        }
        try
        {
            return RunIn(options, parts, console);
        }
        finally
        {
            if (temporary is not null)
                TryDelete(temporary);
        }
    }

    private static int RunIn(RunOptions options, ProgramParts parts, ProgramConsole console)
    {
        var output = new ProgramOutput(console.Out, console.Error);
        List<AutomationStep>? script = null;
        if (options.ScriptFile is not null && !TryLoadScript(options.ScriptFile, output, out script))
            return ExitCodes.Usage;

        using var run = ModuleRun.Start(options, parts, output, simulatedClock: true);
        if (run is null)
            return ExitCodes.StepFailed;
        var driver = new HeadlessDriver(run.World, FrameTime);
        var session = new AutomationSession(run, parts.ArDevice?.Invoke(run), screenshot: null);
        var host = options.HostStdio ? HostStdioReader.Start(console.In, run) : null;

        // The first frame: components start and a start message asked for on the command line is delivered.
        driver.Step();
        if (run.World.HasQuit)
            return ExitCodes.Success;
        if (script is not null)
            return RunScript(script, session, driver, output);
        if (options.AutomationStdio)
            return RunInteractive(console.In, session, driver, output);
        return RunHost(host!, driver, console.Stop);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder in the temporary area that cannot go now is left for the system to clear.
        }
    }

    /// <summary>Reads and checks a whole script; false (the problems on standard error) when any line is malformed.</summary>
    public static bool TryLoadScript(string file, ProgramOutput output, out List<AutomationStep> steps)
    {
        steps = [];
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteDiagnostic(LogLevel.Error, $"careloom: cannot read the script \"{file}\": {e.Message}");
            return false;
        }
        var malformed = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            if (!StepParser.TryParse(lines[i], i + 1, out var step, out var error))
            {
                output.WriteDiagnostic(LogLevel.Error, $"{file}: {error}");
                malformed++;
            }
            else if (step is not null)
            {
                steps.Add(step);
            }
        }
        return malformed == 0;
    }

    /// <summary>Runs one step to its end with fixed frames.</summary>
    public static StepExecution RunStep(AutomationSession session, HeadlessDriver driver, AutomationStep step)
    {
        var execution = session.Begin(step);
        while (execution.Advance())
            driver.Step();
        return execution;
    }

    private static int RunScript(List<AutomationStep> script, AutomationSession session, HeadlessDriver driver, ProgramOutput output)
    {
        foreach (var step in script)
        {
            var execution = RunStep(session, driver, step);
            if (execution.Result.IsOutput)
                output.WriteJson(execution.Answer);
            if (execution.Result.Quit)
                return ExitCodes.Success;
            if (!execution.Result.Ok)
            {
                output.WriteDiagnostic(LogLevel.Error, $"line {step.Line}: {step.Name}: {execution.Result.Error}");
                return ExitCodes.StepFailed;
            }
        }
        return ExitCodes.Success;
    }

    private static int RunInteractive(TextReader input, AutomationSession session, HeadlessDriver driver, ProgramOutput output)
    {
        var line = 0;
        while (input.ReadLine() is { } text)
        {
            line++;
            if (!StepParser.TryParse(text, line, out var step, out var error))
            {
                output.WriteJson(StepExecution.ErrorLine(error!));
                continue;
            }
            if (step is null)
                continue;
            var execution = RunStep(session, driver, step);
            output.WriteJson(execution.Answer);
            if (execution.Result.Quit || session.Run.World.HasQuit)
                return ExitCodes.Success;
        }
        return ExitCodes.Success;
    }

    // Host messages only: the module runs at real-time pace so that its timers mean to the host what they say.
    private static int RunHost(HostStdioReader host, HeadlessDriver driver, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!stop.IsCancellationRequested)
        {
            // Read before the frame: every line queued so far is delivered by it.
            var ended = host.Ended;
            driver.Step();
            if (driver.World.HasQuit || ended)
                return ExitCodes.Success;
            frame++;
            var ahead = TimeSpan.FromSeconds(frame * (double)FrameTime) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
                Thread.Sleep(ahead);
        }
        return ExitCodes.Success;
    }
}
