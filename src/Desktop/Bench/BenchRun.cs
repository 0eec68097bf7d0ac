using System.Diagnostics;
using System.Globalization;
using Careloom.Desktop.Rendering;
using Careloom.Desktop.Window;
using Careloom.Platform;
using Careloom.Platform.Audio;
using Careloom.Platform.Logging;
using Raylib_cs;

namespace Careloom.Desktop.Bench;

/// <summary>
/// `careloom bench`: the fixed scene in the window for a fixed number of frames at 1/60 s each, as fast as the
/// machine draws them, then the frame-time median, 95th and 99th percentiles, frames per second and the bytes the
/// measured frames allocated on stdout. The scene is warmed up through one whole cycle of its animation, so that
/// every text it shows has been laid out once and the measured frames are its steady state.
/// </summary>
internal static class BenchRun
{
    public const int WarmUpFrames = 60;
    public const int MeasuredFrames = 600;

    public static int Run(WorldOptions options, SceneRenderer renderer, IAudioBackend audio, TextWriter output, string? screenshot = null)
    {
        var code = RunFixedScene(options, renderer, audio, output, screenshot);
        if (code == 0 && !Raylib.WindowShouldClose())
            code = RunLanding(options, renderer, audio, output);
        return code;
    }

    /// <summary>The module's landing screen after a start message, measured the same way.</summary>
    private static int RunLanding(WorldOptions options, SceneRenderer renderer, IAudioBackend audio, TextWriter output)
    {
        using var world = new World(options);
        world.Renderer = renderer;
        world.Audio.Backend = audio;
        world.HostClasses.Register(Shell.HostShell.HostClassName, new Careloom.Platform.Host.RecordingHostClass());
        Content.ProgramContent.Configure(world, null);
        if (Quenmark.Careloom.Controllers.MainScene.Load(world) is null)
        {
            output.WriteLine("bench: the main scene could not be loaded");
            return 1;
        }
        world.HostMessages.Send(Quenmark.Careloom.Controllers.MainScene.BRIDGE_OBJECT_NAME, "OnNativeMessage",
            Automation.ModuleRun.StartMessage("en", "bench"));
        return Measure(world, "landing", WarmUpFrames, null, output, null);
    }

    private static int RunFixedScene(WorldOptions options, SceneRenderer renderer, IAudioBackend audio, TextWriter output, string? screenshot)
    {
        using var world = new World(options);
        world.Renderer = renderer;
        world.Audio.Backend = audio;
        var scene = BenchScene.Build(world);
        if (screenshot is not null)
            BenchScene.AddInset(world);
        return Measure(world, "scene", BenchScene.CycleFrames, scene.Animate, output, screenshot);
    }

    private static int Measure(World world, string label, int warmUpFrames, Action<int>? animate, TextWriter output, string? screenshot)
    {
        var times = new double[MeasuredFrames];
        var clock = Stopwatch.StartNew();
        var allocatedBefore = 0L;
        for (var frame = 0; frame < warmUpFrames + MeasuredFrames && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == warmUpFrames)
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = clock.Elapsed.TotalMilliseconds;
            animate?.Invoke(frame);
            Raylib.BeginDrawing();
            world.Step(1f / DesktopWindow.TargetFps);
            if (screenshot is not null && frame == warmUpFrames + MeasuredFrames - 1)
                DesktopWindow.WriteScreenshot(screenshot);
            Raylib.EndDrawing();
            if (frame >= warmUpFrames)
                times[frame - warmUpFrames] = clock.Elapsed.TotalMilliseconds - start;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        var mean = times.Average();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"bench: {label}: {MeasuredFrames} frames at {world.Screen.Width}x{world.Screen.Height}: median {Percentile(times, 0.5):0.00} ms, p95 {Percentile(times, 0.95):0.00} ms, p99 {Percentile(times, 0.99):0.00} ms, {1000.0 / mean:0.0} fps; {allocated / MeasuredFrames} bytes allocated per frame ({allocated} in all)");
        output.WriteLine(line);
        output.Flush();
        Log.Info(line);
        return 0;
    }

    /// <summary>The value at fraction <paramref name="p"/> of sorted samples (nearest rank).</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0)
            return 0;
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
