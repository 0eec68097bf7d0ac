using System.Globalization;
using System.Text.RegularExpressions;
using Careloom.Desktop.Bench;
using Careloom.Desktop.Rendering.Ui;
using Careloom.Desktop.Tests.Text;
using Careloom.Desktop.Tests.Window;
using Careloom.Platform;

namespace Careloom.Desktop.Tests.Bench;

/// <summary>
/// Steady-state frames allocate nothing: the bench scene (a breathing figure, a fading gown, a waving trail, a
/// filling ring and a percentage and subtitles that change) run for one whole cycle of its animation to warm up,
/// then for another, counting the bytes the frame thread allocates.
/// </summary>
public sealed partial class SteadyFrameAllocationTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-alloc-" + Guid.NewGuid().ToString("N"));

    public SteadyFrameAllocationTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_bench_scene_allocates_nothing_per_frame_in_the_world_and_the_ui_with_its_text()
    {
        var options = new WorldOptions { DataFolder = folder, ScreenWidth = 1920, ScreenHeight = 1080 };
        using var frames = new BenchSceneFrames(options, TestText.Service);
        for (var i = 0; i < BenchScene.CycleFrames; i++)
            frames.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < BenchScene.CycleFrames; i++)
            frames.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{allocated} bytes over {BenchScene.CycleFrames} steady frames ({allocated / (double)BenchScene.CycleFrames:0.#} a frame)");
        // The frames did what the bench shows: texts in three scripts, the ring and the picture-in-picture drawn.
        Assert.Contains(frames.List.Batches, b => b.Texture.Kind == UiTextureKind.Text);
        Assert.Contains(frames.List.Batches, b => b.Texture.Kind == UiTextureKind.Texture);
    }

    [Fact]
    public void The_skinned_character_allocates_nothing_per_frame_once_warm()
    {
        using var world = new World(new WorldOptions { DataFolder = folder, ScreenWidth = 1280, ScreenHeight = 720 });
        Assert.True(RoomBench.Build(world, withCharacter: true, modelFile: null));
        var renderer = world.FindFirst<Careloom.Platform.Rendering.SkinnedMeshRenderer>()!;
        Assert.Equal(60, renderer.Joints.Length);
        Assert.InRange(renderer.Mesh!.TriangleCount, 39_000, 41_000);
        Assert.Equal(3, renderer.Mesh.BlendShapeCount);
        // Two whole loops of her clip, so that the measured frames wrap it too.
        for (var i = 0; i < 240; i++)
            world.Step(1f / 60f);
        _ = renderer.Bounds;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++)
        {
            world.Step(1f / 60f);
            _ = renderer.Bounds;
            _ = renderer.SkinMatrices();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 240 frames");
    }

    [XvfbFact]
    public void The_bench_in_the_window_reports_no_bytes_allocated_by_its_measured_frames()
    {
        // The renderer's own path (meshes, blend shapes, shadows, lines, the render texture, the UI batches) with
        // GL: `careloom bench` warms the scene up for a whole cycle and counts the bytes of the frames it measures.
        var (code, output, error) = ProgramRunner.Run(["bench"], withDisplay: true, folder);

        Assert.True(code == 0, $"exit {code}: {error}");
        var reports = BenchLine().Matches(output);
        Assert.True(reports.Count == 5, $"expected a reference, a scene, a landing, a room and a character line in:\n{output}");
        foreach (Match report in reports)
        {
            var total = long.Parse(report.Groups["total"].Value, CultureInfo.InvariantCulture);
            Assert.True(total == 0, $"{report.Groups["label"].Value}: {total} bytes allocated by the measured frames\n{report.Value}");
        }
    }

    [GeneratedRegex(@"^bench: (?<label>\w+): .*; \d+ bytes allocated per frame \((?<total>\d+) in all\)", RegexOptions.Multiline)]
    private static partial Regex BenchLine();
}
