using Careloom.Desktop.Text;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Raylib_cs;

namespace Careloom.Desktop.Window;

/// <summary>
/// The program's window: opens it (1280×720, resizable, high-DPI aware, vsync, 60 frames per second), steps the
/// world once per frame with the real frame time, feeds it the mouse and keyboard, and closes everything on the
/// way out. No audio device is opened here, so the program runs silently where there is no sound card.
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

    /// <summary>Runs the window until it is closed, the world quits or the screenshot is taken; returns the exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        if (!DisplayNamed())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Careloom");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        Console.CancelKeyPress += OnCancel;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the host shell, not to closing the window
            Raylib.SetWindowMinSize(640, 360);
            if (options.ScreenshotPath is null)
                Raylib.SetTargetFPS(TargetFps);
            return Loop(options);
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

    private static int Loop(LaunchOptions options)
    {
        var screenshot = options.ScreenshotPath;
        var ratio = PixelRatio();
        using var world = new World(new WorldOptions { ScreenWidth = Raylib.GetRenderWidth(), ScreenHeight = Raylib.GetRenderHeight() });
        using var text = TextService.Load(TextService.FontsFolder(world.Paths.AssetsFolder));
        using var textures = new TextTextures();
        using var splash = new SplashRenderer(text, textures) { PixelRatio = ratio };
        world.Renderer = splash;
        var input = new RaylibInput(simulateTouch: !world.IsDevelopmentMode);
        var frames = 0;
        var status = 0;
        while (!interrupted && !world.HasQuit && !Raylib.WindowShouldClose())
        {
            if (Raylib.IsWindowResized())
            {
                ratio = PixelRatio();
                splash.PixelRatio = ratio;
                world.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            input.Read(world.InputFeed, ratio, world.Screen.Height);
            // Screenshots step a fixed 1/60 s so that the same frame count always shows the same picture.
            var delta = screenshot is null ? Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds) : 1f / TargetFps;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            world.Step(delta);
            frames++;
            var done = false;
            if (screenshot is not null && frames >= options.ScreenshotFrames)
            {
                status = WriteScreenshot(screenshot) ? 0 : 1;
                done = true;
            }
            Raylib.EndDrawing();
            if (done)
                break;
        }
        if (screenshot is not null && frames < options.ScreenshotFrames)
        {
            Log.Error($"careloom: the window closed after {frames} of {options.ScreenshotFrames} frames; no screenshot written");
            status = 1;
        }
        return status;
    }

    private static float PixelRatio()
    {
        var screen = Raylib.GetScreenWidth();
        return screen > 0 ? Math.Max(1f, Raylib.GetRenderWidth() / (float)screen) : 1f;
    }

    private static bool WriteScreenshot(string path)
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
