using Careloom.Desktop.Rendering.Ui;
using Careloom.Desktop.Text;
using Careloom.Platform;

namespace Careloom.Desktop.Bench;

/// <summary>
/// The bench scene without a window: each frame animates it, steps the world and builds the UI draw list with the
/// real text (layout and rasterising included), which is what the renderer does on the CPU apart from its GL
/// calls. For the allocation test and the benchmark of that path.
/// </summary>
internal sealed class BenchSceneFrames : IDisposable
{
    private readonly LabelTexts labels;
    private readonly UiListBuilder ui;
    private readonly BenchScene scene;
    private int frame;

    public BenchSceneFrames(WorldOptions options, TextService text)
    {
        World = new World(options);
        labels = new LabelTexts(text);
        ui = new UiListBuilder(labels);
        scene = BenchScene.Build(World);
    }

    public World World { get; }

    /// <summary>The last frame's UI.</summary>
    public UiDrawList List => ui.List;

    /// <summary>Frames run so far.</summary>
    public int Frames => frame;

    public void Step()
    {
        scene.Animate(frame);
        World.Step(1f / 60f);
        frame++;
        ui.Build(World, 1f, frame);
    }

    public void Dispose()
    {
        labels.Dispose();
        World.Dispose();
    }
}
