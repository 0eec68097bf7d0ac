/*
 * Turns each automation step into an iterator of frames and pairs it with a result that the
 * iterator fills in. Begin picks the iterator by the step's type and wraps both in a
 * StepExecution, which the caller advances. A yield asks for one more frame, and the end of the
 * iterator ends the step. A failing step sets the result's error; a step with something to tell
 * sets a function that writes its answer's fields later, so most values are gathered while the
 * step runs. Waiting steps measure the world's unscaled time, which moves on as the caller runs
 * frames.
 */
using System.Globalization;
using System.Text.Json;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.States;

namespace Careloom.Desktop.Automation;

/// <summary>
/// Carries out automation steps against a module run. Every step is a sequence of frames that the caller runs (the
/// headless runner as fast as it can, the window at its own pace); input goes in through the world's input feed and
/// the event system, as a person's would. The same steps and answers serve scripts and standard input.
/// </summary>
internal sealed partial class AutomationSession
{
    // Simulated time is a sum of float frame times; this much short of a target still counts as reaching it.
    private const double TimeTolerance = 1e-6;

    private readonly ModuleRun run;
    private readonly IArAutomation? ar;
    /// <summary>
    /// Takes the full file path and returns null on success, else the error text.
    /// </summary>
    private readonly Func<string, string?>? screenshot;
    private readonly UiInspector ui;

    /// <summary>
    /// A session for <paramref name="run"/>. <paramref name="ar"/> is the simulated AR device's controls (null when
    /// there is none); <paramref name="screenshot"/> saves the last drawn frame (null when headless).
    /// </summary>
    public AutomationSession(ModuleRun run, IArAutomation? ar, Func<string, string?>? screenshot)
    {
        this.run = run ?? throw new ArgumentNullException(nameof(run));
        this.ar = ar;
        this.screenshot = screenshot;
        ui = new UiInspector(run.World);
    }

    public ModuleRun Run => run;

    private World World => run.World;

    /// <summary>
    /// Read afresh on each use, so a loop that yields sees the time its frame added.
    /// </summary>
    private double Now => World.Time.UnscaledTime;

    /// <summary>Starts a step; advance it until it is done.</summary>
    public StepExecution Begin(AutomationStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var result = new StepResult();
        // Iterator bodies do not run until first advanced, so beginning a step changes nothing in
        // the world yet.
        return new StepExecution(World, step, result, Frames(step, result));
    }

    /// <summary>The global state machine's current state name, or null.</summary>
    public static string? CurrentStateName()
    {
        // Null covers both a missing state machine and one that has no current state.
        var machine = AppStateMachineGlobal.Instance;
        if (!machine.Exists())
            return null;
        var state = machine.GetCurrentState();
        return state.Exists() ? state.Name : null;
    }

    /// <summary>
    /// A new kind of step needs an arm here, or it ends in the failure at the bottom. Key, wait and
    /// frame count steps are given no result, as they have no error or fields to report.
    /// </summary>
    private IEnumerator<bool> Frames(AutomationStep step, StepResult result) => step switch
    {
        HostStep s => Host(s, result),
        ClickStep s => Click(s, result),
        DragStep s => Drag(s, result),
        ScrollStep s => Scroll(s, result),
        KeyStep s => Key(s),
        TouchesStep s => Touches(s, result),
        WaitStep s => Wait(s.Seconds),
        FramesStep s => Count(s.Count),
        UntilStep s => Until(s, result),
        ArStep s => Ar(s, result),
        QueryStep s => Query(s, result),
        ScreenshotStep s => Screenshot(s, result),
        _ => Fail(result, "this step is not supported"),
    };

    /// <summary>
    /// An iterator without frames: the error is set on the first advance, and the step is then
    /// over.
    /// </summary>
    private static IEnumerator<bool> Fail(StepResult result, string error)
    {
        result.Error = error;
        yield break;
    }

    private IEnumerator<bool> Host(HostStep step, StepResult result)
    {
        // Checked first so that a message with no receiver is reported as a failure instead of
        // being sent.
        if (World.FindObjectByName(MainScene.BRIDGE_OBJECT_NAME) is null)
        {
            result.Error = $"no active host bridge object \"{MainScene.BRIDGE_OBJECT_NAME}\" to deliver to";
            yield break;
        }
        run.SendFromHost(step.Text);
        // The frame delivers it, so the next step sees its effect.
        yield return true;
    }

    /// <summary>
    /// Zero seconds takes no frame. With frames of 0.02 s, a wait of 0.05 s takes three, ending at
    /// 0.06. The tolerance saves a frame when rounding falls just short: a wait of 0.04 s whose two
    /// frames add up to 0.0399995 is done.
    /// </summary>
    private IEnumerator<bool> Wait(double seconds)
    {
        var end = Now + seconds;
        while (Now < end - TimeTolerance)
            yield return true;
    }

    private static IEnumerator<bool> Count(int frames)
    {
        for (var i = 0; i < frames; i++)
            yield return true;
    }

    /// <summary>
    /// Checks before it yields, so a condition that already holds takes no frame, and a timeout of
    /// 0 still gets one check.
    /// </summary>
    private IEnumerator<bool> Until(UntilStep step, StepResult result)
    {
        var end = Now + step.TimeoutSeconds;
        while (true)
        {
            // The condition comes before the timeout, so one that becomes true on the very last
            // frame still succeeds.
            if (Holds(step, out var observed))
                yield break;
            if (Now >= end - TimeTolerance)
            {
                // Names the goal and what was seen last, such as: state "Menu" timed out after 5 s
                // (state is "Loading").
                result.Error = string.Create(CultureInfo.InvariantCulture,
                    $"{Describe(step)} timed out after {step.TimeoutSeconds} s ({observed})");
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>
    /// Tests the condition once, without waiting. The observed text explains a condition that does
    /// not hold, and Until uses it only on timeout, so it may be wrong when the result is true.
    /// </summary>
    private bool Holds(UntilStep step, out string observed)
    {
        switch (step.Kind)
        {
            case UntilKind.State:
                var state = CurrentStateName();
                observed = state is null ? "no state yet" : $"state is \"{state}\"";
                return state == step.Value;
            case UntilKind.Active:
                // A missing object is a reason to keep waiting, not an error, since it may be
                // created in a later frame.
                var o = World.FindObject(step.Value);
                observed = !o.Exists() ? "it does not exist" : "it is inactive";
                return o.Exists() && o.ActiveInHierarchy;
            case UntilKind.Text:
                observed = "no visible element shows it";
                return ui.FindByText(step.Value) is not null;
            default:
                observed = "no log line has it";
                // No starting point is passed, so a line logged before this step began can satisfy
                // it at once.
                return run.LogCapture.Contains(step.Value);
        }
    }

    /// <summary>
    /// Must cover the same kinds as Holds; in both, the last arm stands for the log.
    /// </summary>
    private static string Describe(UntilStep step) => step.Kind switch
    {
        UntilKind.State => $"state \"{step.Value}\"",
        UntilKind.Active => $"active \"{step.Value}\"",
        UntilKind.Text => $"text \"{step.Value}\"",
        _ => $"log \"{step.Value}\"",
    };

    private IEnumerator<bool> Ar(ArStep step, StepResult result)
    {
        if (ar is null)
        {
            result.Error = "this build has no simulated AR device yet, so tracking and planes cannot be set";
            yield break;
        }
        // Tracking wins when a step has both settings. Without tracking, the planes are set, and a
        // missing value counts as false.
        var error = step.Tracking is { } tracking ? ar.SetTracking(tracking) : ar.SetPlanes(step.Planes ?? false);
        if (error is not null)
        {
            result.Error = error;
            yield break;
        }
        // One frame runs with the new setting before the next step begins.
        yield return true;
    }

    /// <summary>
    /// No branch yields a frame, so a query describes the world as the steps before it left it.
    /// </summary>
    private IEnumerator<bool> Query(QueryStep step, StepResult result)
    {
        // Set before anything can fail: a script prints only the answers marked as output, and a
        // failed object query is then printed as well.
        result.IsOutput = true;
        switch (step.Kind)
        {
            case QueryKind.State:
                var state = CurrentStateName();
                // The name was read above, so the answer keeps the state at the time of the query;
                // without a state it is written as null.
                result.Fields = w => w.WriteString("state", state);
                break;
            case QueryKind.Ui:
                var elements = ui.VisibleElements();
                result.Fields = w => WriteElements(w, elements);
                break;
            case QueryKind.Audio:
                var sources = PlayingSources();
                result.Fields = w => WriteSources(w, sources);
                break;
            case QueryKind.Object:
                var target = ui.Resolve(step.Path!, out var error);
                if (target is null)
                {
                    result.Error = error;
                    yield break;
                }
                var report = ObjectReport.Of(target);
                result.Fields = report.Write;
                break;
            default:
                var entries = run.LogCapture.Entries;
                var dropped = run.LogCapture.DroppedCount;
                result.Fields = w =>
                {
                    // Each entry becomes one string, its level prefix followed by its text on one
                    // line. The "dropped" count appears only when it is above zero, telling the
                    // reader that the list is incomplete.
                    w.WriteStartArray("lines");
                    foreach (var entry in entries)
                        w.WriteStringValue(Log.Prefix(entry.Level) + ProgramOutput.OneLine(entry.Text));
                    w.WriteEndArray();
                    if (dropped > 0)
                        w.WriteNumber("dropped", dropped);
                };
                break;
        }
        yield break;
    }

    /// <summary>The sources playing now, in the order they started: object path, clip, seconds into it, volume heard.</summary>
    private List<(string Path, string Clip, double Time, double Volume)> PlayingSources()
    {
        var found = new List<(string, string, double, double)>();
        foreach (var source in World.Audio.ActiveSources)
        {
            // Being in the active list is not enough: the source must still exist and be playing,
            // and its clip must exist because its name is read next. Time and volume are rounded
            // to three decimals, so 1.23456 becomes 1.235.
            if (source.Exists() && source.IsPlaying && source.Clip.Exists())
                found.Add((source.SceneObject.Path, source.Clip.Name, Math.Round(source.Time, 3), Math.Round(source.EffectiveVolume, 3)));
        }
        return found;
    }

    private static void WriteSources(Utf8JsonWriter w, List<(string Path, string Clip, double Time, double Volume)> sources)
    {
        w.WriteStartArray("sources");
        foreach (var (path, clip, time, volume) in sources)
        {
            w.WriteStartObject();
            w.WriteString("path", path);
            w.WriteString("clip", clip);
            w.WriteNumber("time", time);
            w.WriteNumber("volume", volume);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Runs when the answer is written, not when the elements were gathered: paths and window
    /// positions are looked up at that point.
    /// </summary>
    private void WriteElements(Utf8JsonWriter w, List<UiElement> elements)
    {
        w.WriteStartArray("elements");
        foreach (var element in elements)
        {
            w.WriteStartObject();
            w.WriteString("path", element.Object.Path);
            w.WriteString("kind", element.Kind);
            w.WriteString("text", element.Text);
            w.WriteBoolean("interactable", element.Interactable);
            var (x, y, width, height) = ui.ToWindowRect(element.ScreenRect);
            // The order is x, y, width, height, in window coordinates, each rounded to two
            // decimals: 12.3456 is written as 12.35.
            w.WriteStartArray("rect");
            w.WriteNumberValue(Math.Round((double)x, 2));
            w.WriteNumberValue(Math.Round((double)y, 2));
            w.WriteNumberValue(Math.Round((double)width, 2));
            w.WriteNumberValue(Math.Round((double)height, 2));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Yields no frame, so the picture is the frame drawn last, and input from a step that has not
    /// had a frame since is not in it.
    /// </summary>
    private IEnumerator<bool> Screenshot(ScreenshotStep step, StepResult result)
    {
        if (screenshot is null)
        {
            result.Error = "screenshots need the window; this run is headless";
            yield break;
        }
        string file;
        try
        {
            // A relative name is resolved against the current directory, and the answer gives the
            // full path. A name the system rejects fails this step instead of throwing out of the
            // frame loop.
            file = Path.GetFullPath(step.File);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            result.Error = $"\"{step.File}\" is not a usable file name ({e.Message})";
            yield break;
        }
        var error = screenshot(file);
        if (error is not null)
            result.Error = error;
        else
            result.Fields = w => w.WriteString("file", file);
    }
}
