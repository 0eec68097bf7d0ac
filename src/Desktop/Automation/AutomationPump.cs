using System.Collections.Concurrent;
using Careloom.Desktop.CommandLine;
using Careloom.Platform.Logging;

namespace Careloom.Desktop.Automation;

/// <summary>
/// Automation for a program that runs its own frame loop (the window). Steps come from a script, or from standard
/// input on a background thread (answered one JSON line each); host messages may come from standard input instead.
/// Each frame, <see cref="BeforeFrame"/> carries the current step up to its next frame and <see cref="AfterFrame"/>
/// answers a step that the module's quit cut short. Script steps behave as in the headless runner: query answers
/// are printed, the first failure is written to standard error and ends the script with exit code 1.
/// </summary>
internal sealed class AutomationPump
{
    private readonly AutomationSession session;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly Queue<AutomationStep>? script;
    private readonly bool readsSteps;
    private volatile bool inputEnded;
    private StepExecution? current;
    private int lineNumber;

    /// <summary>Steps from <paramref name="script"/> when given, else from <paramref name="input"/> when <paramref name="stepsOnInput"/>; host messages from <paramref name="input"/> when <paramref name="hostOnInput"/>.</summary>
    public AutomationPump(AutomationSession session, TextReader input, IReadOnlyList<AutomationStep>? script, bool stepsOnInput, bool hostOnInput)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        ArgumentNullException.ThrowIfNull(input);
        if (script is not null)
            this.script = new Queue<AutomationStep>(script);
        readsSteps = script is null && stepsOnInput;
        if (readsSteps)
        {
            var thread = new Thread(() => ReadSteps(input)) { IsBackground = true, Name = "careloom automation stdin" };
            thread.Start();
        }
        if (hostOnInput)
            HostStdioReader.Start(input, session.Run);
    }

    /// <summary>True while a step moves the pointer, keys or touches: the window must not write its own input then.</summary>
    public bool DrivesInput => current is not null;

    /// <summary>True once every step is done (a script's end or failure, or the end of step input); never for host messages alone.</summary>
    public bool IsFinished => ExitCode != ExitCodes.Success
        || (script is not null ? script.Count == 0 && current is null : readsSteps && inputEnded && lines.IsEmpty && current is null);

    /// <summary>1 once a script step has failed, else 0.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Call before each frame.</summary>
    public void BeforeFrame()
    {
        // Steps begin after the first frame, as in the headless runner: components have started and a start
        // message asked for on the command line has been delivered.
        if (session.Run.World.Time.FrameCount == 0 || ExitCode != ExitCodes.Success)
            return;
        while (true)
        {
            if (current is null && !TryBeginNext())
                return;
            if (current!.Advance())
                return;
            Answer(current);
            current = null;
        }
    }

    /// <summary>Call after each frame.</summary>
    public void AfterFrame()
    {
        if (current is not null && session.Run.World.HasQuit && !current.Advance())
        {
            Answer(current);
            current = null;
        }
    }

    private void Answer(StepExecution execution)
    {
        var output = session.Run.Output;
        if (script is null)
        {
            output.WriteJson(execution.Answer);
            return;
        }
        if (execution.Result.IsOutput)
            output.WriteJson(execution.Answer);
        if (!execution.Result.Ok && !execution.Result.Quit)
        {
            output.WriteDiagnostic(LogLevel.Error, $"line {execution.Step.Line}: {execution.Step.Name}: {execution.Result.Error}");
            ExitCode = ExitCodes.StepFailed;
        }
    }

    private bool TryBeginNext()
    {
        if (ExitCode != ExitCodes.Success)
            return false;
        if (script is not null)
        {
            if (!script.TryDequeue(out var next))
                return false;
            current = session.Begin(next);
            return true;
        }
        while (lines.TryDequeue(out var text))
        {
            lineNumber++;
            if (!StepParser.TryParse(text, lineNumber, out var step, out var error))
            {
                session.Run.Output.WriteJson(StepExecution.ErrorLine(error!));
                continue;
            }
            if (step is null)
                continue;
            current = session.Begin(step);
            return true;
        }
        return false;
    }

    private void ReadSteps(TextReader input)
    {
        try
        {
            while (input.ReadLine() is { } line)
                lines.Enqueue(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            session.Run.Output.WriteDiagnostic(LogLevel.Error, $"careloom: automation input failed: {e.Message}");
        }
        finally
        {
            inputEnded = true;
        }
    }
}
