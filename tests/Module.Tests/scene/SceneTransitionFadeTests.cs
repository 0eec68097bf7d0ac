/*
 * Tests the fade transition on its own by calling Show and Hide and stepping frames. A fade of 0.5
 * takes 30 steps, so expected alphas can be worked out from the step count and the easing.
 */
using Careloom.Platform.Tweening;
using Careloom.Testing;

namespace Careloom.Module.Tests.Scenes;

public class SceneTransitionFadeTests
{
    [Fact]
    public void On_creation_the_tint_is_clear_and_the_canvas_is_off()
    {
        using var f = new SceneFixture();
        Assert.Equal((0f, false), (f.Tint.Alpha, f.Canvas.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Show_switches_the_canvas_on_when_the_fade_begins_and_calls_back_once_opaque_along_its_easing()
    {
        using var f = new SceneFixture();
        f.Transition.tweenSpeed = 0.5f;
        f.Transition.tweenEase = Ease.Linear;
        var covered = 0;

        f.Transition.Show(() => covered++);
        // Show alone changes nothing visible; the canvas comes on with the first step of the fade.
        Assert.False(f.Canvas.SceneObject.ActiveSelf);
        f.T.Step();
        Assert.True(f.Canvas.SceneObject.ActiveSelf);
        // With the step above this makes 15 of 30, so a linear tint stands at 0.5.
        f.T.Step(14);
        Approx.Equal(0.5f, f.Tint.Alpha, 1e-4f, "linear tint half way");
        Assert.Equal(0, covered);
        f.T.Step(15);

        Assert.Equal((1f, 1, true), (f.Tint.Alpha, covered, f.Canvas.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_second_show_stops_the_first_and_continues_from_the_current_alpha_with_only_its_own_callback()
    {
        using var f = new SceneFixture();
        f.Transition.tweenEase = Ease.Linear;
        var calls = new List<string>();
        f.Transition.Show(() => calls.Add("first"));
        f.T.Step(15);
        var halfWay = f.Tint.Alpha;

        f.Transition.Show(() => calls.Add("second"));
        f.T.Step();
        // The second fade spreads the remaining distance over a full 30 steps. From about 0.5 its
        // first step adds 0.5 / 30, giving roughly 0.517.
        Approx.Equal(halfWay + ((1f - halfWay) / 30f), f.Tint.Alpha, 1e-4f, "the second fade starts where the first stopped");
        f.T.Step(40);

        Assert.Equal(["second"], calls);
        Assert.Equal(1f, f.Tint.Alpha);
    }

    [Fact]
    public void Hide_from_clear_still_takes_its_full_time_eases_in_and_out_and_switches_the_canvas_off_before_calling_back()
    {
        using var f = new SceneFixture();
        var canvasAtCallback = true;
        var frames = 0;
        f.Transition.tweenEase = Ease.Linear;
        f.Loading.Alpha = 1f;

        f.Transition.Hide(() => canvasAtCallback = f.Canvas.SceneObject.ActiveSelf);
        // The fixture marks "uncovered" just before it runs the callback, so the loop ends in the
        // frame in which the callback ran.
        while (f.Trace.Count == 0 || f.Trace[^1] != "uncovered")
        {
            f.T.Step();
            frames++;
            if (frames == 15)
                // The loading group fades alongside with the default easing (quadratic out).
                Approx.Equal(1f - Easing.Evaluate(Ease.OutQuad, 0.5f), f.Loading.Alpha, 1e-4f, "loading group half way");
            Assert.True(frames < 100, "hide never completed");
        }

        Assert.Equal((30, false, 0f), (frames, canvasAtCallback, f.Loading.Alpha));

        // From opaque, the tint follows quadratic in-out whatever the authored easing says.
        f.Tint.Alpha = 1f;
        f.Transition.Hide(null);
        // Eight of 30 steps is a time of 0.267, which quadratic in-out maps to 2 * 0.267 * 0.267 =
        // 0.142, so the tint is near 0.858. The authored linear easing would give 0.733, far
        // outside the tolerance.
        f.T.Step(8);
        Approx.Equal(1f - Easing.Evaluate(Ease.InOutQuad, 8f / 30f), f.Tint.Alpha, 1e-4f, "tint a quarter of the way");
    }
}
