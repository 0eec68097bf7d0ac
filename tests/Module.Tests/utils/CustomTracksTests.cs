/*
 * Runs the custom timeline tracks on a real player in a test world and checks what they write to
 * their targets. Each test builds a track with clips, passes it with its target to Play, then
 * drives time itself: the alpha test sets the time and evaluates, while the vertical tests start
 * playback and step frames.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Timeline;

namespace Careloom.Module.Tests.Utils;

public sealed class CustomTracksTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance of the class per test, so no world is shared between
    /// tests.
    /// </summary>
    private readonly TestWorld test = TestWorld.Create(deltaTime: 0.25f);

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Only builds the player and binds the target; the caller still has to evaluate it or start
    /// it.
    /// </summary>
    private TimelinePlayer Play(TrackAsset track, object binding)
    {
        var timeline = DataAsset.Create<TimelineAsset>("T");
        timeline.Tracks.Add(track);
        var player = test.Add<TimelinePlayer>("Director");
        player.PlayableAsset = timeline;
        player.SetGenericBinding(track, binding);
        return player;
    }

    private static TimelineClip Clip(double start, double duration, ClipAsset asset) => new() { Start = start, Duration = duration, Asset = asset };

    [Fact]
    public void Alpha_is_the_weighted_sum_of_the_clips_falling_across_a_blend_and_zero_in_a_gap()
    {
        var group = test.World.CreateUiObject("Panel").AddComponent<CanvasGroup>();
        var track = DataAsset.Create<AnimateCanvasGroupTrack>("Fade");
        track.Clips.AddRange([
            Clip(0, 2, new AnimateCanvasGroupAsset { Alpha = 1 }),
            Clip(1, 2, new AnimateCanvasGroupAsset { Alpha = 0 }),
            Clip(4, 1, new AnimateCanvasGroupAsset { Alpha = 0.5f }),
        ]);
        var player = Play(track, group.SceneObject);
        var seen = new List<float>();
        // The first two clips overlap from 1 to 2. At 1.25 the blend is a quarter done, so alpha
        // is 0.75 × 1 + 0.25 × 0 = 0.75. At 3.5 no clip is active.
        foreach (var time in new[] { 0.5, 1.25, 1.75, 3.5, 4.5 })
        {
            player.Time = time;
            player.Evaluate();
            seen.Add(group.Alpha);
        }
        Assert.Equal([1f, 0.75f, 0.25f, 0f, 0.5f], seen);
    }

    [Fact]
    public void A_vertical_clip_follows_its_curve_past_the_target_and_keeps_the_x()
    {
        var rect = (RectTransform)test.World.CreateUiObject("Card").Transform;
        // The X of 7 would expose a track that overwrites the whole position.
        rect.AnchoredPosition = new Vector2(7, 0);
        var track = DataAsset.Create<AnimateRectTransformYTrack>("Slide");
        var asset = new AnimateRectTransformYAsset { Start = 0, Target = 100, Curve = AnimationCurve.Linear(0, 0, 1, 1.1f) };
        track.Clips.Add(Clip(0, 1, asset));
        var player = Play(track, rect.SceneObject);

        player.Play();
        test.Step(); // 0.25 s in, projected one frame ahead: fraction 0.5
        Approx.Equal(55f, rect.AnchoredPosition.Y, 1e-3f, "half way along a curve to 1.1");
        // Runs past the clip's end, where the curve's last value still holds: 1.1 × 100 = 110.
        test.StepSeconds(1);
        Assert.Equal(new Vector2(7, 110), rect.AnchoredPosition);
    }

    [Fact]
    public void A_vertical_clip_with_the_default_curve_goes_straight_to_the_target_and_holds()
    {
        var rect = (RectTransform)test.World.CreateUiObject("Card").Transform;
        var track = DataAsset.Create<AnimateRectTransformYTrack>("Slide");
        track.Clips.Add(Clip(0, 2, new AnimateRectTransformYAsset { Start = -40, Target = 60 }));
        var player = Play(track, rect.SceneObject);
        player.Play();
        // Eight quarter-second frames cover the two-second clip. The target is expected from the
        // first one, so Start never shows.
        foreach (var _ in Enumerable.Range(0, 8))
        {
            test.Step();
            Assert.Equal(60f, rect.AnchoredPosition.Y);
        }
    }
}
