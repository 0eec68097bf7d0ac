using System.Collections.Concurrent;

namespace Careloom.Desktop.Automation;

/// <summary>
/// Automation for a program that runs its own frame loop (the window): steps or host messages arrive on standard
/// input on a background thread; each frame, <see cref="BeforeFrame"/> carries the current step up to its next
/// frame (answering finished steps, one JSON line each), and <see cref="AfterFrame"/> answers a step that the
/// module's quit cut short.
/// </summary>
internal sealed class AutomationPump
{
    private readonly AutomationSession session;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly bool steps;
    private volatile bool inputEnded;
    private StepExecution? current;
    private int lineNumber;

    /// <summary>Reads <paramref name="input"/>: automation steps when <paramref name="steps"/>, else host messages when <paramref name="hostMessages"/>.</summary>
    public AutomationPump(AutomationSession session, TextReader input, bool steps, bool hostMessages)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        ArgumentNullException.ThrowIfNull(input);
        this.steps = steps;
        if (steps)
        {
            var thread = new Thread(() => ReadSteps(input)) { IsBackground = true, Name = "careloom automation stdin" };
            thread.Start();
        }
        else if (hostMessages)
        {
            HostStdioReader.Start(input, session.Run);
        }
    }

    /// <summary>True while a step moves the pointer, keys or touches: the window must not write its own input then.</summary>
    public bool DrivesInput => current is not null;

    /// <summary>True once the step input has ended and every step is answered (never for host messages alone).</summary>
    public bool IsFinished => steps && inputEnded && lines.IsEmpty && current is null;

    /// <summary>Call before each frame.</summary>
    public void BeforeFrame()
    {
        // Steps begin after the first frame, as in the headless runner: components have started and a start
        // message asked for on the command line has been delivered.
        if (session.Run.World.Time.FrameCount == 0)
            return;
        while (true)
        {
            if (current is null && !TryBeginNext())
                return;
            if (current!.Advance())
                return;
            session.Run.Output.WriteJson(current.Answer);
            current = null;
        }
    }

    /// <summary>Call after each frame.</summary>
    public void AfterFrame()
    {
        if (current is not null && session.Run.World.HasQuit && !current.Advance())
        {
            session.Run.Output.WriteJson(current.Answer);
            current = null;
        }
    }

    private bool TryBeginNext()
    {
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
            session.Run.Output.WriteDiagnostic(Platform.Logging.LogLevel.Error, $"careloom: automation input failed: {e.Message}");
        }
        finally
        {
            inputEnded = true;
        }
    }
}
