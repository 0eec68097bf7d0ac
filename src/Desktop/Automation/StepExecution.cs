using System.Text.Json;
using Careloom.Platform;

namespace Careloom.Desktop.Automation;

/// <summary>
/// A step being carried out. Whoever runs the frames calls <see cref="Advance"/>: true means "run one frame, then
/// call again"; false means the step is done and <see cref="Answer"/> holds its JSON line. The module quitting ends
/// any step.
/// </summary>
internal sealed class StepExecution
{
    private readonly World world;
    private readonly IEnumerator<bool> frames;
    private bool started;
    private bool done;

    public StepExecution(World world, AutomationStep step, StepResult result, IEnumerator<bool> frames)
    {
        this.world = world;
        this.frames = frames;
        Step = step;
        Result = result;
    }

    public AutomationStep Step { get; }

    public StepResult Result { get; }

    public bool IsDone => done;

    /// <summary>The answer line, once done: {"ok":true,...} or {"ok":false,"error":"line N: ..."}.</summary>
    public string Answer => done ? AnswerLine(Step, Result) : throw new InvalidOperationException("the step is still running");

    /// <summary>Goes on with the step; true when it needs a frame before it can continue.</summary>
    public bool Advance()
    {
        if (done)
            return false;
        if (started && world.HasQuit)
        {
            Result.Quit = true;
            return Finish();
        }
        started = true;
        if (world.HasQuit)
        {
            Result.Quit = true;
            return Finish();
        }
        bool more;
        try
        {
            more = frames.MoveNext();
        }
        catch (Exception e)
        {
            // A fault of the automation layer itself: the step fails, the session goes on.
            Result.Error = $"internal error: {e.GetType().Name}: {e.Message}";
            more = false;
        }
        return more || Finish();
    }

    /// <summary>The JSON answer for a finished step.</summary>
    public static string AnswerLine(AutomationStep step, StepResult result) => AutomationJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("ok", result.Ok);
        if (!result.Ok)
        {
            w.WriteString("error", $"line {step.Line}: {step.Name}: {result.Error}");
        }
        else
        {
            if (result.Quit)
                w.WriteBoolean("quit", true);
            result.Fields?.Invoke(w);
        }
        w.WriteEndObject();
    });

    /// <summary>The answer for a line that could not be parsed.</summary>
    public static string ErrorLine(string error) => AutomationJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("ok", false);
        w.WriteString("error", error);
        w.WriteEndObject();
    });

    private bool Finish()
    {
        done = true;
        frames.Dispose();
        return false;
    }
}
