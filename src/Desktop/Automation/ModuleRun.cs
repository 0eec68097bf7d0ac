using Careloom.Desktop.CommandLine;
using Careloom.Platform;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Native;

namespace Careloom.Desktop.Automation;

/// <summary>
/// One run of the module as the program hosts it: the world, the host class that prints every outgoing call as a
/// JSON line, the log on standard error and in memory (for the log query), and the main scene. Headless and window
/// runs share it.
/// </summary>
internal sealed class ModuleRun : IDisposable
{
    /// <summary>The operation the host sends its messages to on the bridge object.</summary>
    public const string HostOperation = nameof(NativeBridge.OnNativeMessage);

    /// <summary>The warning when --start comes with --ar-demo, which runs without the module's flow.</summary>
    public const string StartIgnoredWithArDemo = "careloom: --start is ignored with --ar-demo: the test scene runs without the module's flow";

    private readonly LineLogSink lineSink;
    private bool disposed;

    private ModuleRun(RunOptions options, ProgramOutput output)
    {
        Options = options;
        Output = output;
        lineSink = new LineLogSink(output);
        Log.AddSink(LogCapture);
        Log.AddSink(lineSink);
        World = new World(new WorldOptions
        {
            DataFolder = options.DataFolder,
            DevelopmentMode = options.DevelopmentMode,
            Seed = options.Seed,
        });
        Host.Called += call => Output.WriteJson(AutomationJson.CallLine(call.Method, call.Argument));
        World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, Host);
        World.QuitRequested += () => Output.WriteJson(AutomationJson.CallLine("quit", null));
    }

    public RunOptions Options { get; }

    public ProgramOutput Output { get; }

    public World World { get; }

    /// <summary>The host activity class as this program offers it: every call is recorded and printed.</summary>
    public RecordingHostClass Host { get; } = new();

    /// <summary>The lines the log capture keeps at most: a run fed host messages for hours must not grow without bound.</summary>
    public const int LOG_CAPTURE_LINES = 10_000;

    /// <summary>The bytes of text the log capture keeps at most.</summary>
    public const long LOG_CAPTURE_BYTES = 8L * 1024 * 1024;

    /// <summary>The latest log lines of the run, for the log query and log conditions; older ones are counted and dropped.</summary>
    public CaptureLogSink LogCapture { get; } = new(LOG_CAPTURE_LINES, LOG_CAPTURE_BYTES);

    /// <summary>
    /// Starts a run: world, host class, main scene, and either the tap-to-place test scene (--ar-demo) or the start
    /// message when asked. With <paramref name="simulatedClock"/> the analytics time stamps follow simulated time.
    /// Null when the main scene cannot be loaded (the reason is on standard error).
    /// </summary>
    public static ModuleRun? Start(RunOptions options, ProgramParts parts, ProgramOutput output, bool simulatedClock)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(parts);
        ModuleRun? run = null;
        try
        {
            StartupWarmup.Finish();
            run = new ModuleRun(options, output);
            parts.BeforeMainScene?.Invoke(run);
            ConfigureOrWarn(run, parts.Content, options.ContentUrl is not null,
                "--content-url is not used yet: this build has no content flow to point at it");
            ConfigureOrWarn(run, parts.Device, options.NoAr || options.DenyCamera,
                "--no-ar and --deny-camera have no effect yet: this build has no simulated device");
            if (MainScene.Load(run.World) is null)
            {
                output.WriteDiagnostic(LogLevel.Error, "careloom: the main scene could not be loaded");
                run.Dispose();
                return null;
            }
            if (simulatedClock && run.World.FindFirst<MainController>() is { } controller)
                controller.AppData.AnalyticsData.Clock = new SimulatedClock(run.World);
            parts.AfterMainScene?.Invoke(run);
            if (options.ArDemo && ARDemoScene.Load(run.World) is null)
            {
                output.WriteDiagnostic(LogLevel.Error, "careloom: the tap-to-place test scene could not be loaded");
                run.Dispose();
                return null;
            }
            // The test scene stands in for the flow: a start message would load the landing screen over it.
            if (options.Start && options.ArDemo)
                Log.Warning(StartIgnoredWithArDemo);
            else if (options.Start)
                run.SendFromHost(StartMessage(options.Language, options.ContentId));
            return run;
        }
        catch (Exception e)
        {
            output.WriteDiagnostic(LogLevel.Error, $"careloom: the module could not be started: {e.GetType().Name}: {e.Message}");
            run?.Dispose();
            return null;
        }
    }

    /// <summary>The host's start message for a language and a content id.</summary>
    public static string StartMessage(string language, string contentId) => AutomationJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString(NativeBridge.ACTION_PARAM, NativeBridge.START_METHOD);
        w.WriteString(NativeBridge.LANGAUGE_PARAM, language);
        w.WriteString(NativeBridge.CONTENT_ID_PARAM, contentId);
        w.WriteEndObject();
    });

    /// <summary>Queues a text for the bridge as the host sends it; the next frame delivers it.</summary>
    public void SendFromHost(string text) => World.HostMessages.Send(MainScene.BRIDGE_OBJECT_NAME, HostOperation, text);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        World.Dispose();
        Log.RemoveSink(lineSink);
        Log.RemoveSink(LogCapture);
    }

    private static void ConfigureOrWarn(ModuleRun run, Action<ModuleRun>? configure, bool asked, string warning)
    {
        if (configure is not null)
            configure(run);
        else if (asked)
            Log.Warning(warning);
    }
}
