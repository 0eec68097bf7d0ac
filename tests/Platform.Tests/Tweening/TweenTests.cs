/*
 * Checks tween timing, easing, delays, killing and the properties that tweens write, by stepping a
 * test world in quarter-second frames. Most tests fade the alpha of a canvas group made by
 * GroupWorld, then compare the value after a known number of frames. Creating a tween changes
 * nothing by itself, because values move and callbacks run inside the world's steps. Tests that
 * care about exact fractions choose linear easing, since the default curve is quadratic.
 */
using System.Numerics;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.Tweening;
using Careloom.Platform.UI;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Tweening;

public sealed class TweenTests
{
    // Quarter-second frames keep the arithmetic exact.
    private const float Frame = 0.25f;

    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do through a
    /// discard-like using variable.
    /// </summary>
    private static (TestWorld Test, CanvasGroup Group) GroupWorld(float alpha = 0f)
    {
        var test = TestWorld.Create(deltaTime: Frame);
        var group = test.World.CreateUiObject("Panel").AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return (test, group);
    }

    /// <summary>
    /// A 1 s fade takes four frames. Zero and negative durations finish in the first step, but not
    /// already in the call that creates them.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0f, 1)]
    [InlineData(-2f, 1)]
    public void Fade_starts_in_the_next_tween_step_and_lands_exactly(float duration, int framesToComplete)
    {
        var (test, group) = GroupWorld();
        using var _ = test;
        var events = new List<string>();
        Tweens.Fade(group, 1f, duration).SetEase(Ease.Linear)
            .OnStart(() => events.Add($"start@{test.FramesStepped}"))
            .OnComplete(() => events.Add($"complete@{test.FramesStepped}:{group.Alpha}"));
        Assert.Equal(0f, group.Alpha);

        var alphas = new List<float>();
        // One frame more than needed, to show that the value stays put and that no callback runs
        // twice.
        for (var i = 0; i < framesToComplete + 1; i++)
        {
            test.Step();
            alphas.Add(group.Alpha);
        }

        // The frame counter goes up after the tweens have run, so the first step reports 0 and the
        // fourth reports 3. The alpha in the text shows that completion is called after the final
        // value is written.
        Assert.Equal(["start@0", $"complete@{framesToComplete - 1}:1"], events);
        if (duration > 0)
            Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], alphas);
        Assert.False(test.World.Tweens.IsTweening(group));
    }

    /// <summary>
    /// At 0.25, InQuad gives 0.25² = 0.0625 and OutQuad gives 1 - 0.75² = 0.4375. InOutQuad doubles
    /// the square in its first half, 2 × 0.0625 = 0.125, and mirrors it in the second, 1 - 0.125 =
    /// 0.875. Input above 1 is clamped and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutQuad, 1.5f, 1f)]
    [InlineData(Ease.InQuad, float.NaN, 0f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-6f);

    [Fact]
    public void Default_easing_is_quadratic_out()
    {
        var (test, group) = GroupWorld();
        using var _ = test;
        var tween = Tweens.Fade(group, 1f, 1f);
        test.Step();

        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.Equal(0.4375f, group.Alpha, 1e-6f);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_is_read_when_it_ends()
    {
        var (test, group) = GroupWorld();
        using var _ = test;
        // Minus one tells a callback that never ran from one that ran in frame 0.
        var started = -1L;
        Tweens.Fade(group, 1f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started = test.FramesStepped);

        test.Step();
        group.Alpha = 0.5f; // moved by someone else during the delay
        test.Step();
        // The half-second delay is used up in the second frame, which has index 1. The tween
        // starts there from the alpha it finds, 0.5, and does not move it yet.
        Assert.Equal((1L, 0.5f), (started, group.Alpha));

        // A quarter of the remaining way: 0.5 + 0.25 × 0.5 = 0.625.
        test.Step(); // 0.25 s into the fade from 0.5
        Assert.Equal(0.625f, group.Alpha, 1e-6f);
        test.Step(3);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Killed_tweens_stop_where_they_are_and_call_nothing()
    {
        var (test, group) = GroupWorld();
        using var _ = test;
        var calls = new List<string>();
        Tweens.Fade(group, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("first"));
        var scale = Tweens.Scale(group.Transform, Vector3.Zero, 1f).OnComplete(() => calls.Add("scale"));
        test.Step(2);

        // The scale tween targets the transform, not the group, so it is not counted and goes on
        // running.
        Assert.Equal(1, Tweens.Kill(group));
        // As a transition's second Show does: stop the fade and go on from the current alpha.
        Tweens.Fade(group, 0f, 0.5f).SetEase(Ease.Linear).OnComplete(() => calls.Add("second"));
        test.Step();
        // The first fade had reached 0.5, and the new one covers half of the way to 0 in this
        // frame.
        Assert.Equal(0.25f, group.Alpha, 1e-6f);
        test.Step(5);

        // Both finish in the fourth step, and the callback of the tween created earlier comes
        // first.
        Assert.Equal(["scale", "second"], calls);
        Assert.Equal(0f, group.Alpha);
        Assert.True(scale.IsComplete);
    }

    [Fact]
    public void Kill_during_the_delay_prevents_the_start()
    {
        var (test, group) = GroupWorld();
        using var _ = test;
        var calls = 0;
        Tweens.Fade(group, 1f, 0.25f).SetDelay(1f).OnStart(() => calls++).OnComplete(() => calls++);
        test.Step(2);

        Tweens.Kill(group);
        Tweens.Fade(group, 0f, 0.25f); // the hide from where the frame is
        // Two seconds, well past the 1.25 s at which the killed tween would have finished.
        test.Step(8);

        Assert.Equal((0, 0f), (calls, group.Alpha));
    }

    [Fact]
    public void Tweens_of_destroyed_targets_are_dropped_silently()
    {
        var (test, group) = GroupWorld();
        using var _ = test;
        var calls = 0;
        Tweens.Fade(group, 1f, 1f).OnComplete(() => calls++);
        test.Step();
        test.World.Destroy(group.SceneObject);
        test.Step(10);

        Assert.Equal(0, calls);
        Assert.Equal(0, test.World.Tweens.Count);

        // Tweening a destroyed target does not throw. It logs a warning and returns an inactive
        // tween that still accepts callbacks but never calls them.
        var late = Tweens.Fade(group, 1f, 1f).OnComplete(() => calls++);
        test.Step(10);
        Assert.False(late.IsActive);
        Assert.Equal(0, calls);
        Assert.Contains(test.Lines(LogLevel.Warning), l => l.Contains("destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void Move_scale_and_colour_tweens_write_their_targets()
    {
        using var test = TestWorld.Create(deltaTime: Frame);
        test.World.Screen.Resize(1920, 1080);
        var canvas = test.World.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = test.World.CreateUiObject("Panel", canvas);
        var rect = (RectTransform)panel.Transform;
        var image = panel.AddComponent<Image>();

        Tweens.Move(rect, new Vector3(100, 200, 0), 0.5f);
        Tweens.Scale(rect, new Vector3(2, 2, 2), 0.5f).SetEase(Ease.Linear);
        Tweens.Color(image, Color.Clear, 0.5f).SetEase(Ease.Linear);
        // One of two frames. The move keeps the default easing, so its half-way position is left
        // unchecked.
        test.Step();
        Approx.Equal(new Vector3(1.5f, 1.5f, 1.5f), rect.LocalScale, 1e-5f, "half-way scale");
        Assert.Equal(0.5f, image.Color.A, 1e-6f);
        test.Step();

        Approx.Equal(new Vector3(100, 200, 0), rect.Position, 1e-3f, "moved");
        Assert.Equal(Color.Clear, image.Color);

        // Zero durations land within a single step, which checks the written property without any
        // easing.
        Tweens.MoveAnchored(rect, new Vector2(10, 20), 0f);
        Tweens.Fill(image, 0.25f, 0f);
        test.Step();
        Assert.Equal((new Vector2(10, 20), 0.25f), (rect.AnchoredPosition, image.FillAmount));
    }

    [Fact]
    public void Tweens_follow_scaled_time()
    {
        var (test, group) = GroupWorld();
        using var _ = test;
        Tweens.Fade(group, 1f, 1f).SetEase(Ease.Linear);
        test.World.Time.TimeScale = 0f;
        test.Step(4);
        Assert.Equal(0f, group.Alpha);

        test.World.Time.TimeScale = 2f;
        test.Step();
        // One frame of 0.25 s at double speed counts as 0.5 s of the fade.
        Assert.Equal(0.5f, group.Alpha, 1e-6f);
    }
}
