using BenchmarkDotNet.Attributes;
using Careloom.Desktop.Bench;
using Careloom.Desktop.Text;
using Careloom.Platform;

namespace Careloom.Bench;

/// <summary>
/// A frame of `careloom bench`'s scene without the window: its animation, the world's step and the UI draw list
/// with real text, whose percentage and subtitles change as they do in the window (laid out and rasterised again).
/// Warmed up through a whole cycle of the animation, so the allocation column reports the steady state.
/// </summary>
[MemoryDiagnoser]
public class BenchSceneFrameBenchmark
{
    private TextService text = null!;
    private BenchSceneFrames frames = null!;
    private string dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "careloom-bench-" + Guid.NewGuid().ToString("N"));
        text = TextService.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        frames = new BenchSceneFrames(new WorldOptions { DataFolder = dataFolder, ScreenWidth = 1920, ScreenHeight = 1080 }, text);
        for (var i = 0; i < BenchScene.CycleFrames; i++)
            frames.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        frames.Dispose();
        text.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public void Frame() => frames.Step();
}
