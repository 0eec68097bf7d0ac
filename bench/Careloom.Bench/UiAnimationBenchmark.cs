/*
 * Measures two costs of a busy canvas: advancing its running animations, and finding what lies
 * under a point. Setup gives each animation its own UI object, with a Runner component hosting the
 * routines, then steps 120 frames so that everything has started. The animations last so long that
 * none finishes while measuring, which keeps the load constant.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Tweening;
using Careloom.Platform.UI;
using Quenmark.Careloom.Utils;

namespace Careloom.Bench;

/// <summary>
/// A steady-state frame with 500 fade routines, 500 curve-driven moves and 500 tweens running at once on one canvas,
/// and a hit test of one screen point against the 1,000 images.
/// </summary>
[MemoryDiagnoser]
public class UiAnimationBenchmark
{
    private const int Count = 500;
    /// <summary>
    /// In seconds: at 1/60 a step, an animation would need 60 million steps to end.
    /// </summary>
    private const float Forever = 1e6f;

    /// <summary>
    /// Room for every image: the fading and moving objects carry one each, 2 * 500 = 1,000, while
    /// the tweened ones have only a CanvasGroup.
    /// </summary>
    private readonly List<UiHit> hits = new(2 * Count);
    private World world = null!;
    private EventSystem events = null!;
    private string dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "careloom-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { DataFolder = dataFolder, ScreenWidth = 1920, ScreenHeight = 1080 });
        var canvas = world.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        events = world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var runner = world.CreateObject("Runner").AddComponent<Runner>();
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        for (var i = 0; i < Count; i++)
        {
            var fading = world.CreateUiObject("Fading" + i, canvas);
            fading.AddComponent<Image>();
            runner.StartRoutine(UIUtils.FadeCanvasAlphaOverTime(fading.AddComponent<CanvasGroup>(), 0f, Forever));

            var moving = world.CreateUiObject("Moving" + i, canvas);
            moving.AddComponent<Image>();
            runner.StartRoutine(UIUtils.AnimateRectTransformOverTime(curve, (RectTransform)moving.Transform, new Vector2(1000, 500), Forever));

            var tweened = world.CreateUiObject("Tweened" + i, canvas);
            Tweens.Fade(tweened.AddComponent<CanvasGroup>(), 0f, Forever).SetEase(Ease.InOutQuad);
        }
        for (var i = 0; i < 120; i++)
            world.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public void StepFrame() => world.Step(1f / 60);

    [Benchmark]
    public int HitTest()
    {
        // The middle of the 1920 by 1080 screen set up above.
        events.RaycastAll(new Vector2(960, 540), hits);
        return hits.Count;
    }

    /// <summary>
    /// Empty on purpose: it only gives setup a component on which to call StartRoutine.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
