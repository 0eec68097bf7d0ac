/*
 * Checks when the off-screen prompt appears, what suppresses it and where its arrow points. Each
 * test turns or moves the AR camera relative to the torso, steps tenth-second frames and compares
 * IsPromptVisible, which holds the decision, with the CanvasGroup's alpha, which follows after the
 * delay and fade. Step counts are chosen around those 1 s and 0.3 s limits, so changing either
 * time means revisiting them.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Signpost;

namespace Careloom.Module.Tests.Character;

public sealed class SignpostTests : IDisposable
{
    // Tenth-second frames: the 1 s delay is 10 frames, the 0.3 s fade 3 more.
    private readonly TestWorld t = TestWorld.Create(deltaTime: 0.1f);

    public void Dispose() => t.Dispose();

    private NurseFixture Armed(bool isAR = true)
    {
        var f = new NurseFixture(t, isAR);
        f.Nurse.Initialize(f.AppData);
        return f;
    }

    private static float Alpha(NurseFixture f) => f.Signpost.promptCG!.Alpha;

    /// <summary>The AR camera at the torso's height, 3 m away, turned so that the target lies that way.</summary>
    private static void TurnAway(NurseFixture f, Vector3 lookDirection) =>
        f.ARCamera.Transform.LookAt(f.ARCamera.Transform.Position + lookDirection);

    [Fact]
    public void The_prompt_fades_in_after_the_delay_while_the_target_is_out_of_view_and_out_at_once_when_it_is_back()
    {
        var f = Armed();
        f.Look(new Vector3(0f, 1.1f, 0f));
        t.Step(20);
        Assert.Equal((false, 0f), (f.Signpost.IsPromptVisible, Alpha(f)));

        TurnAway(f, -Vector3.UnitZ);
        t.Step(9);
        // The flag turns true as soon as the target leaves the view, while alpha waits: 0.9 s is
        // still within the delay.
        Assert.Equal((true, 0f), (f.Signpost.IsPromptVisible, Alpha(f)));
        t.Step(5);
        Assert.Equal(1f, Alpha(f));

        f.Look(new Vector3(0f, 1.1f, 0f));
        // 0.4 s covers the 0.3 s fade but not a 1 s delay, so this passes only if hiding starts
        // without waiting.
        t.Step(4);
        Assert.Equal((false, 0f), (f.Signpost.IsPromptVisible, Alpha(f)));
    }

    [Fact]
    public void Turning_away_and_back_within_the_delay_leaves_the_prompt_at_zero()
    {
        var f = Armed();
        TurnAway(f, -Vector3.UnitZ);
        t.Step(5);
        f.Look(new Vector3(0f, 1.1f, 0f));
        // Runs well past the moment the interrupted show would have finished, so a leftover delay
        // would be caught.
        t.Step(20);
        Assert.Equal((false, 0f), (f.Signpost.IsPromptVisible, Alpha(f)));
    }

    /// <summary>
    /// The first four are switched on and off through Apply. The last is fixed when the fixture is
    /// built and has its own branch in the test.
    /// </summary>
    public static TheoryData<string> HidingCases => new() { "main menu", "tracking lost", "demo menu", "non-AR camera", "non-AR mode" };

    private static void Apply(NurseFixture f, string flag, bool on)
    {
        var app = f.AppData;
        switch (flag)
        {
            case "main menu":
                app.MenuData.IsActive = on;
                break;
            case "tracking lost":
                app.ARData.IsTrackingLostMenuActive = on;
                break;
            case "demo menu":
                app.DemoData.IsMenuActive = on;
                break;
            default:
                // Inverted: turning the case on means leaving the AR camera.
                app.CameraData.ToggleARCamera(!on);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(HidingCases))]
    public void Each_menu_and_the_non_AR_camera_hide_the_prompt_until_they_are_gone(string flag)
    {
        var f = Armed(isAR: flag != "non-AR mode");
        TurnAway(f, -Vector3.UnitZ);
        if (flag == "non-AR mode")
        {
            t.Step(20);
            Assert.Equal((false, 0f), (f.Signpost.IsPromptVisible, Alpha(f)));
            return;
        }
        t.Step(15);
        Assert.Equal(1f, Alpha(f));

        Apply(f, flag, on: true);
        t.Step(20);
        Assert.Equal((false, 0f), (f.Signpost.IsPromptVisible, Alpha(f)));

        Apply(f, flag, on: false);
        t.Step(15);
        Assert.Equal((true, 1f), (f.Signpost.IsPromptVisible, Alpha(f)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Tracking_no_target_or_one_past_the_list_hides_the_prompt(int target)
    {
        var f = Armed();
        TurnAway(f, -Vector3.UnitZ);
        t.Step(15);
        // Targets count from 1 and the fixture has one, so 0 is none and 2 is the first past the
        // end.
        f.Signpost.TrackTarget(target);
        t.Step(5);
        Assert.Equal((false, 0f), (f.Signpost.IsPromptVisible, Alpha(f)));
    }

    [Fact]
    public void A_target_whose_renderers_are_all_off_counts_as_out_of_view()
    {
        var f = Armed();
        f.Look(new Vector3(0f, 1.1f, 0f));
        // The camera still points straight at the torso, so the prompt can come only from the
        // disabled renderer.
        f.Get<Renderer>("Body/Torso").Enabled = false;
        t.Step(15);
        Assert.Equal((true, 1f), (f.Signpost.IsPromptVisible, Alpha(f)));
    }

    [Fact]
    public void Before_it_is_armed_the_signpost_tracks_nothing_and_stays_hidden()
    {
        var f = new NurseFixture(t, isAR: true);
        TurnAway(f, -Vector3.UnitZ);
        t.Step(15);
        Assert.Equal((0, false, 0f), (f.Signpost.TrackedTarget, f.Signpost.IsPromptVisible, Alpha(f)));
        Assert.Equal(0f, f.Signpost.targets[0]!.GetArrowAngle());
    }

    [Theory]
    // The target straight right of the view, straight left, straight above, and up to the left.
    [InlineData(1f, 0f, 90f, 1f, 0f)]
    [InlineData(-1f, 0f, -90f, -1f, 0f)]
    [InlineData(0f, 1f, 180f, 1f, 90f)]
    [InlineData(-1f, 1f, -135f, -1f, 45f)]
    public void The_arrow_sits_on_the_side_of_the_target_and_tilts_by_its_height(float right, float up, float angle, float side, float tilt)
    {
        var f = Armed();
        var target = f.Find("SignpostTarget").Transform.Position;
        // The camera looks along +z with +y up; the target lies 3 m off its axis.
        f.ARCamera.Transform.Rotation = Quaternion.Identity;
        // Stepping back from the target along the wanted direction puts it exactly 90 degrees off
        // the view axis. For right -1 and up 1 the target ends up about 2.12 m left of and 2.12 m
        // above the camera.
        f.ARCamera.Transform.Position = target - (Vector3.Normalize(new Vector3(right, up, 0f)) * 3f);

        t.Step();

        var signpost = f.Signpost;
        // The angle counts from straight down: 90 is right, -90 left and 180 up. The expected tilt
        // is its absolute value minus 90, so -135 gives 45.
        Approx.Equal(angle, signpost.targets[0]!.GetArrowAngle(), 0.01f, "arrow angle");
        var z = signpost.arrowPivoRT!.LocalEulerAngles.Z;
        // Folds angles above 180 into negatives, so a tilt that rounds to 359.999 compares as
        // -0.001 and not as a full turn.
        Approx.Equal(tilt, z > 180f ? z - 360f : z, 0.01f, "pivot tilt");
        Assert.Equal(new Vector3(side, 1f, 1f), signpost.arrowRT!.LocalScale);
        // 200 is half the background's 400 width; the height 12 is the template's and must
        // survive.
        Assert.Equal(new Vector2(side * 200f, 12f), signpost.arrowRT.AnchoredPosition);
        Assert.True(signpost.IsPromptVisible);
    }
}
