using Careloom.Desktop.Audio;
using Careloom.Desktop.Automation;
using Careloom.Desktop.Bench;
using Careloom.Desktop.CommandLine;
using Careloom.Desktop.Rendering;
using Careloom.Desktop.Shell;
using Careloom.Desktop.Text;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Storage;
using Raylib_cs;

namespace Careloom.Desktop.Window;

/// <summary>
/// The program's window: opens it (1280×720, resizable, high-DPI aware, vsync, 60 frames per second), steps the
/// world once per frame with the real frame time, feeds it the mouse and keyboard, and closes everything on the
/// way out. Without a sound card the program runs silently.
/// </summary>
internal static class DesktopWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int TargetFps = 60;

    /// <summary>A frame longer than this (a stall, a dragged window) is stepped as this long.</summary>
    public const float MaxFrameSeconds = 0.25f;

    public const string NoDisplayMessage =
        "careloom: cannot open a window: no display. Set DISPLAY to your X display (for example DISPLAY=:0), or run without a window: careloom --headless";

    private static volatile bool interrupted;

    /// <summary>True when a window can be tried: on Linux, an X or Wayland display is named.</summary>
    public static bool DisplayNamed() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the window for the command line until it is closed, the run ends or the screenshot is taken; returns the exit code.</summary>
    public static int Run(WindowRunContext context) => Open(context.Options.Msaa, () => Loop(context));

    /// <summary>`careloom bench`: the bench scene in the window, figures on standard output.</summary>
    public static int Bench(ProgramConsole console, BenchOptions options) => Open(options.Msaa, () => BenchLoop(console, options));

    /// <summary>Multisample count of the open window (see <see cref="AntiAliasing"/>).</summary>
    public static int Samples { get; private set; }

    private static int Open(int? msaa, Func<int> body)
    {
        if (!DisplayNamed())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        const ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint;
        // The renderer is known only once a context exists: open without samples, and again with them where they are cheap.
        Raylib.SetConfigFlags(msaa > 0 ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Careloom");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        var renderer = AntiAliasing.CurrentRenderer();
        Samples = AntiAliasing.Choose(msaa, renderer);
        if (msaa is null && Samples > 0)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, "Careloom");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine(NoDisplayMessage);
                return 1;
            }
        }
        Log.Info($"window: GL renderer '{renderer ?? "unknown"}': {(Samples > 0 ? $"{Samples}× multisampling" : "no multisampling")}{(msaa is null ? "" : " (--msaa)")}");
        Console.CancelKeyPress += OnCancel;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the host shell, not to closing the window
            Raylib.SetWindowMinSize(640, 360);
            return body();
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            Raylib.CloseWindow();
        }
    }

    private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        interrupted = true;
    }

    /// <summary>Where rasterised sprites are kept between runs, under the data folder.</summary>
    public static string SpriteCacheFolder(string dataFolder) => Path.Combine(dataFolder, "cache", "sprites");

    private static (WorldOptions World, string Assets, string SpriteCache) Prepare(RunOptions options)
    {
        var world = new WorldOptions
        {
            ScreenWidth = Raylib.GetRenderWidth(),
            ScreenHeight = Raylib.GetRenderHeight(),
            DevelopmentMode = options.DevelopmentMode,
            DataFolder = options.DataFolder,
            Seed = options.Seed,
        };
        var paths = AppPaths.Resolve(world.DataFolder, world.AssetsFolder);
        return (world, paths.AssetsFolder, SpriteCacheFolder(paths.PersistentDataFolder));
    }

    private static int BenchLoop(ProgramConsole console, BenchOptions options)
    {
        var (world, assets, spriteCache) = Prepare(new RunOptions());
        using var text = TextService.Load(TextService.FontsFolder(assets));
        using var renderer = new SceneRenderer(text, assets, spriteCache) { PixelRatio = PixelRatio() };
        var audio = AudioDevice.Open(assets);
        try
        {
            return BenchRun.Run(world, renderer, audio, console.Out, options.ScreenshotPath, options.UiCost, options.ModelFile, options.CharacterScreenshotPath, options.Nurse, options.NurseOnly);
        }
        finally
        {
            AudioDevice.Close(audio);
        }
    }

    private static int Loop(WindowRunContext context)
    {
        var options = context.Options;
        var screenshot = options.ScreenshotPath;
        if (screenshot is null)
            Raylib.SetTargetFPS(TargetFps);
        var ratio = PixelRatio();
        var (worldOptions, assets, spriteCache) = Prepare(options);
        using var text = TextService.Load(TextService.FontsFolder(assets));
        using var renderer = new SceneRenderer(text, assets, spriteCache) { PixelRatio = ratio };
        var audio = AudioDevice.Open(assets);
        try
        {
            using var shell = new HostShell(worldOptions, renderer, audio, SettingsFrom(options));
            // The shell's simulated-device choices decide the module's AR device and camera answers.
            shell.ConfigureModule = (world, settings) =>
            {
                Content.ProgramContent.Configure(world, options.ContentUrl);
                SimulatedDevice.ConfigureShellRun(world, settings.ArSupported, shell.AskCameraPermission, shell.Escape);
            };
            var automated = context.Script is not null || options.AutomationStdio || options.HostStdio;
            if (!automated)
            {
                if (options.ArDemo)
                    StartArDemo(options, shell);
                else if (options.Start && !shell.Start())
                    Log.Error("careloom: the module did not start");
                return Run(options, shell, renderer, null, ratio);
            }
            using var run = context.StartModule();
            if (run is null)
                return ExitCodes.StepFailed;
            run.World.Screen.Resize(worldOptions.ScreenWidth, worldOptions.ScreenHeight);
            shell.Adopt(run.World, run.Host);
            var shots = new ScreenshotQueue();
            var pump = context.CreatePump(run, shots.Request);
            var status = Run(options, shell, renderer, pump, ratio, shots);
            return pump is { IsFinished: true } ? pump.ExitCode : status;
        }
        finally
        {
            AudioDevice.Close(audio);
        }
    }

    /// <summary>
    /// The test scene stands in for the module's flow: the module starts without the host's start message, so the
    /// main scene stays idle (no landing screen over the scene) and the test scene is all that shows.
    /// </summary>
    private static void StartArDemo(RunOptions options, HostShell shell)
    {
        if (options.Start)
            Log.Warning(ModuleRun.StartIgnoredWithArDemo);
        if (!shell.Start(sendStartMessage: false))
            Log.Error("careloom: the module did not start");
        else if (shell.ModuleWorld is { } world && Quenmark.Careloom.Controllers.ARDemoScene.Load(world) is null)
            Log.Error("careloom: the tap-to-place test scene could not be loaded");
    }

    private static ShellSettings SettingsFrom(RunOptions options)
    {
        var settings = new ShellSettings();
        if (options.Language is { Length: > 0 } language)
            settings = settings with { Language = language };
        if (options.ContentId is { Length: > 0 } id)
            settings = settings with { ContentId = id };
        if (options.NoAr)
            settings = settings with { ArSupported = false };
        if (options.DenyCamera)
            settings = settings with { Camera = CameraPermission.Denied };
        return settings;
    }

    private static int Run(RunOptions options, HostShell shell, SceneRenderer renderer, AutomationPump? pump, float ratio, ScreenshotQueue? shots = null)
    {
        var screenshot = options.ScreenshotPath;
        using var input = new RaylibInput(simulateTouch: !options.DevelopmentMode);
        World? fed = null;
        var frames = 0;
        var status = 0;
        while (!interrupted && !Raylib.WindowShouldClose())
        {
            if (Raylib.IsWindowResized())
            {
                ratio = PixelRatio();
                renderer.PixelRatio = ratio;
                shell.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            // Screenshots and scripts step a fixed 1/60 s so that the same frame count always shows the same picture.
            var delta = screenshot is null && pump is null ? Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds) : 1f / TargetFps;
            input.Poll();
            ReadKeys(shell, input);
            var target = shell.InputWorld;
            if (fed is not null && !ReferenceEquals(fed, target))
                input.Release(fed.InputFeed);
            fed = target;
            if (pump is null || !pump.DrivesInput)
            {
                input.Read(target.InputFeed, ratio, target.Screen.Height, delta);
                if (input.LeftPressed)
                    shell.PointerPressed(PointerInput.ToScreen(Raylib.GetMousePosition() * ratio, target.Screen.Height));
                if (shell.ModuleWorld is { } module && !shell.TakesInput && !options.DevelopmentMode)
                {
                    HandheldControl.Apply(module.Handheld, input.RightHeld, input.MouseDelta,
                        Raylib.IsKeyDown(KeyboardKey.W), Raylib.IsKeyDown(KeyboardKey.S), Raylib.IsKeyDown(KeyboardKey.A), Raylib.IsKeyDown(KeyboardKey.D), delta);
                }
            }
            pump?.BeforeFrame();
            Raylib.BeginDrawing();
            shell.Step(delta);
            frames++;
            var done = false;
            if (screenshot is not null && frames >= options.ScreenshotFrames)
            {
                status = WriteScreenshot(screenshot) ? 0 : 1;
                done = true;
            }
            shots?.WritePending();
            pump?.AfterFrame();
            Raylib.EndDrawing();
            if (frames == 1)
                LogStartUp();
            if (done || pump is { IsFinished: true } || shell.AdoptedModuleEnded)
                break;
        }
        if (screenshot is not null && frames < options.ScreenshotFrames)
        {
            Log.Error($"careloom: the window closed after {frames} of {options.ScreenshotFrames} frames; no screenshot written");
            status = 1;
        }
        // The run's high-water mark, while the run's own log still reaches standard error.
        if (PeakMemory.MiB() is { } peak)
            Log.Info($"window: peak memory {peak} MiB");
        return status;
    }

    // How long the window took to show its first frame, for the start-up figures.
    private static void LogStartUp()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var since = DateTime.Now - process.StartTime;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"window: first frame {since.TotalMilliseconds:0} ms after the process started"));
    }

    // Taps come from the key queue: a key pressed and released between two frames still counts.
    private static void ReadKeys(HostShell shell, RaylibInput input)
    {
        for (var i = input.Taps(KeyboardKey.Escape); i > 0; i--)
            shell.Escape();
        for (var i = input.Taps(KeyboardKey.F1); i > 0; i--)
            shell.ToggleLog();
        for (var i = input.Taps(KeyboardKey.Backspace); i > 0; i--)
            shell.Backspace();
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            shell.Backspace();
        for (var i = input.Taps(KeyboardKey.Enter); i > 0; i--)
            shell.Enter();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            shell.Type(c);
    }

    private static float PixelRatio()
    {
        var screen = Raylib.GetScreenWidth();
        return screen > 0 ? Math.Max(1f, Raylib.GetRenderWidth() / (float)screen) : 1f;
    }

    internal static bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    Log.Error($"careloom: could not write the screenshot '{full}'");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Log.Info($"careloom: screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"careloom: could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }
}
