using System.Diagnostics;
using System.Globalization;
using Careloom.Desktop.Rendering;
using Careloom.Desktop.Rendering.Ui;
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
/// every text it shows has been laid out once and the measured frames are its steady state. Before it, in the same
/// window, the reference (<see cref="BenchReference"/>): each scene's line ends with its median over the reference's.
/// Each scene's line also has its first frame and the longest frame after it that began in the first second (the hitch).
/// After the landing screen: the simulated room alone, and the same room with one skinned character in it; last the
/// shipped nurse, then a reference of her own scene's meshes measured after her.
/// </summary>
internal static class BenchRun
{
    public const int WarmUpFrames = 60;
    public const int MeasuredFrames = 600;
    public const int OtherWarmUpFrames = 10;

    public static int Run(WorldOptions options, SceneRenderer renderer, IAudioBackend audio, TextWriter output, string? screenshot = null, bool uiCost = false,
        string? modelFile = null, string? characterScreenshot = null, NursePose? nurse = null, bool nurseOnly = false)
    {
        if (nurseOnly)
            return RunNurse(options, renderer, audio, output, 0, nurse ?? new NursePose());
        var code = RunFixedScene(options, renderer, audio, output, screenshot, uiCost, out var reference);
        if (code == 0 && !Raylib.WindowShouldClose())
            code = RunLanding(options, renderer, audio, output, reference);
        if (code == 0 && !Raylib.WindowShouldClose())
            code = RunRoom(options, renderer, audio, output, reference, null, null);
        if (code == 0 && !Raylib.WindowShouldClose())
            code = RunRoom(options, renderer, audio, output, reference, modelFile ?? string.Empty, characterScreenshot);
        if (code == 0 && !Raylib.WindowShouldClose())
            code = RunNurse(options, renderer, audio, output, reference, nurse ?? new NursePose());
        return code;
    }

    /// <summary>The room with the shipped nurse in it, warmed up through one loop of the built-in character's clip.</summary>
    private static int RunNurse(WorldOptions options, SceneRenderer renderer, IAudioBackend audio, TextWriter output, double reference, NursePose pose)
    {
        using var world = new World(options);
        world.Renderer = renderer;
        world.Audio.Backend = audio;
        if (!NurseBench.Build(world, pose, out var error))
        {
            output.WriteLine($"bench: the nurse could not be placed: {error}");
            return 1;
        }
        if (pose.Clip is not null)
            return NurseBench.WatchClip(world, pose, output);
        var figures = Measure(_ => world.Step(1f / DesktopWindow.TargetFps), RoomBench.CycleFrames, pose.Screenshot);
        Report(output, "nurse", world, figures, reference);
        // Her own yardstick, measured after her (taking turns with her frames would slow hers: two sets of meshes
        // share the caches): her scene's meshes through the plain path.
        using var plain = new BenchReference(world);
        var yardstick = Measure(_ => plain.Draw(), OtherWarmUpFrames, null);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: nurse reference (her scene's meshes through the plain path, measured after her): median {yardstick.Median:0.00} ms; the nurse scene is {figures.Median / yardstick.Median:0.00}× it"));
        output.Flush();
        return 0;
    }

    /// <summary>
    /// The simulated room alone (<paramref name="modelFile"/> null), then with one skinned character in it: the
    /// built-in one (empty) or a model file, warmed up through one whole loop of the built-in one's clip.
    /// </summary>
    private static int RunRoom(WorldOptions options, SceneRenderer renderer, IAudioBackend audio, TextWriter output, double reference, string? modelFile, string? screenshot)
    {
        using var world = new World(options);
        world.Renderer = renderer;
        world.Audio.Backend = audio;
        var withCharacter = modelFile is not null;
        if (!RoomBench.Build(world, withCharacter, string.IsNullOrEmpty(modelFile) ? null : modelFile))
        {
            output.WriteLine($"bench: the model '{modelFile}' could not be loaded");
            return 1;
        }
        var figures = Measure(_ => world.Step(1f / DesktopWindow.TargetFps), withCharacter ? RoomBench.CycleFrames : WarmUpFrames, screenshot);
        Report(output, withCharacter ? "character" : "room", world, figures, reference);
        return 0;
    }

    /// <summary>The module's landing screen after a start message, measured the same way.</summary>
    private static int RunLanding(WorldOptions options, SceneRenderer renderer, IAudioBackend audio, TextWriter output, double reference)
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
        var figures = Measure(_ => world.Step(1f / DesktopWindow.TargetFps), WarmUpFrames, null);
        Report(output, "landing", world, figures, reference);
        return 0;
    }

    private static int RunFixedScene(WorldOptions options, SceneRenderer renderer, IAudioBackend audio, TextWriter output, string? screenshot, bool uiCost, out double reference)
    {
        using var world = new World(options);
        world.Renderer = renderer;
        world.Audio.Backend = audio;
        var scene = BenchScene.Build(world);
        if (screenshot is not null)
            BenchScene.AddInset(world);
        // The yardstick in the same window and the same stretch of time: its frames alternate with the scene's, so
        // that the ratio holds on a machine whose load changes while the bench runs.
        using var plain = new BenchReference(world);
        var bodies = new List<(string Label, Action<int> Body)>
        {
            ("scene", frame => SceneFrame(world, scene, renderer, frame, UiCostKind.None, drawUi: true)),
            ("reference", _ => plain.Draw()),
        };
        if (uiCost)
        {
            foreach (var kind in UiCostKinds.All)
                bodies.Add(($"scene without UI {kind}", frame => SceneFrame(world, scene, renderer, frame, kind, drawUi: true)));
            bodies.Add(("scene without UI", frame => SceneFrame(world, scene, renderer, frame, UiCostKind.None, drawUi: false)));
        }
        var figures = MeasureInterleaved(bodies.ConvertAll(b => b.Body), BenchScene.CycleFrames, screenshot);
        renderer.LeaveOut = UiCostKind.None;
        renderer.DrawUi = true;
        reference = figures[1].Median;
        Report(output, "reference", world, figures[1], 0);
        Report(output, "scene", world, figures[0], reference);
        for (var i = 2; i < bodies.Count; i++)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: {bodies[i].Label}: median {figures[i].Median:0.00} ms; left out, it saves {figures[0].Median - figures[i].Median:0.00} ms"));
        }
        output.Flush();
        return 0;
    }

    private static void SceneFrame(World world, BenchScene scene, SceneRenderer renderer, int frame, UiCostKind leaveOut, bool drawUi)
    {
        renderer.LeaveOut = leaveOut;
        renderer.DrawUi = drawUi;
        scene.Animate(frame);
        world.Step(1f / DesktopWindow.TargetFps);
    }

    /// <summary>What one measurement found.</summary>
    private readonly record struct Figures(double[] Sorted, double Median, double Mean, long Allocated, int AllocatingFrames, double First, double FirstSecondLongest, int Bodies);

    private static Figures Measure(Action<int> frameBody, int warmUpFrames, string? screenshot) =>
        MeasureInterleaved([frameBody], warmUpFrames, screenshot)[0];

    // Warms up with the first body, then runs the bodies in turn, a frame each, MeasuredFrames frames of each.
    private static Figures[] MeasureInterleaved(IReadOnlyList<Action<int>> bodies, int warmUpFrames, string? screenshot)
    {
        var n = bodies.Count;
        var times = new double[n][];
        for (var b = 0; b < n; b++)
            times[b] = new double[MeasuredFrames];
        var clock = Stopwatch.StartNew();
        var allocatedBefore = 0L;
        var firstSecondLongest = 0.0;
        var first = 0.0;
        var allocatingFrames = 0;
        // The first body warms up for warmUpFrames, each other one then for a few frames of its own (its first calls
        // set up statics and code), before the bodies take turns.
        var others = n > 1 ? OtherWarmUpFrames * (n - 1) : 0;
        var measureFrom = warmUpFrames + others;
        var total = measureFrom + MeasuredFrames * n;
        var lastOfFirst = measureFrom + (MeasuredFrames - 1) * n;
        for (var frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == measureFrom)
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var measured = frame - measureFrom;
            var body = frame < warmUpFrames ? 0 : measured < 0 ? 1 + ((frame - warmUpFrames) / OtherWarmUpFrames) : measured % n;
            var start = clock.Elapsed.TotalMilliseconds;
            var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            bodies[body](measured < 0 ? Math.Min(frame, warmUpFrames) : warmUpFrames + measured / n);
            if (screenshot is not null && frame == lastOfFirst)
                DesktopWindow.WriteScreenshot(screenshot);
            Raylib.EndDrawing();
            var took = clock.Elapsed.TotalMilliseconds - start;
            // The hitch: the longest frame after the first that began within the first second.
            if (frame == 0)
                first = took;
            else if (start < 1000.0)
                firstSecondLongest = Math.Max(firstSecondLongest, took);
            if (measured >= 0)
            {
                times[body][measured / n] = took;
                // Tells a one-off (a first call somewhere) from a steady cost.
                if (GC.GetAllocatedBytesForCurrentThread() != allocatedAtStart)
                    allocatingFrames++;
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var result = new Figures[n];
        for (var b = 0; b < n; b++)
        {
            Array.Sort(times[b]);
            result[b] = new Figures(times[b], Percentile(times[b], 0.5), times[b].Average(), allocated, allocatingFrames, b == 0 ? first : 0, b == 0 ? firstSecondLongest : 0, n);
        }
        return result;
    }

    private static void Report(TextWriter output, string label, World world, Figures f, double reference)
    {
        var times = f.Sorted;
        var ratio = reference > 0 ? string.Create(CultureInfo.InvariantCulture, $"; {f.Median / reference:0.00}× the reference") : "";
        var allocating = f.AllocatingFrames > 0 ? $" by {f.AllocatingFrames} of {MeasuredFrames * f.Bodies} frames" : "";
        var hitch = f.First > 0 ? string.Create(CultureInfo.InvariantCulture, $"; first frame {f.First:0.0} ms, longest after it in the first second {f.FirstSecondLongest:0.0} ms") : "";
        var line = string.Create(CultureInfo.InvariantCulture,
            $"bench: {label}: {MeasuredFrames} frames at {world.Screen.Width}x{world.Screen.Height}: median {f.Median:0.00} ms, p95 {Percentile(times, 0.95):0.00} ms, p99 {Percentile(times, 0.99):0.00} ms, {1000.0 / f.Mean:0.0} fps{hitch}; {f.Allocated / (MeasuredFrames * f.Bodies)} bytes allocated per frame ({f.Allocated} in all){allocating}{ratio}");
        output.WriteLine(line);
        output.Flush();
        Log.Info(line);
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
