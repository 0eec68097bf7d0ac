/*
 * Checks when the Pip frame shows and hides, how a hotspot decides that the user looks at it, and
 * how icons, the close-up camera and the walk trail react. Most tests get an initialized nurse
 * from Armed, turn or move the AR camera, step the world in tenth-second frames and read scale,
 * alpha or animator flags. Tracking reacts within a frame, while the visible tween lags behind, so
 * tests of the decision read IsFrameVisible and tests of the animation read Frame.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Physics;
using Careloom.Testing;
using Quenmark.Careloom.Pip;

namespace Careloom.Module.Tests.Character;

public sealed class PipControllerTests : IDisposable
{
    // Tenth-second frames: the 1 s show delay is 10 frames, the 0.3 s tween 3 more.
    private readonly TestWorld t = TestWorld.Create(deltaTime: 0.1f);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Initialize is what separates an armed nurse from one merely created; tests of the creation
    /// state build the fixture directly instead.
    /// </summary>
    private NurseFixture Armed(bool isAR = true, Vector3? at = null, Action<SceneObject>? author = null)
    {
        var f = new NurseFixture(t, isAR, at, author);
        f.Nurse.Initialize(f.AppData);
        return f;
    }

    private static (float Scale, float Alpha) Frame(PipController pip) => (pip.pipFrame!.LocalScale.X, pip.pipFrameCG!.Alpha);

    private static bool IconVisible(PipHotspot spot) => spot.iconAnimator!.GetBool(PipHotspot.VISIBLE_ANIM_TOGGLE);

    [Fact]
    public void On_creation_the_frame_is_hidden_and_idle()
    {
        // The template's frame starts at scale and alpha 1, so the zeros expected here must come
        // from creation itself, without Initialize.
        var f = new NurseFixture(t, isAR: true);
        Assert.Equal((0f, 0f), Frame(f.Pip));
        Assert.Equal((true, false), (f.Pip.ShowHotspotOnly, f.Pip.IsFrameVisible));
    }

    [Fact]
    public void Show_waits_for_the_delay_plays_its_sound_once_at_once_and_a_second_show_changes_nothing()
    {
        var f = Armed();
        f.Pip.Show();
        f.Pip.Show();
        Assert.Equal(["PIPEnable"], f.Audio.Started);

        // Nine frames are 0.9 s, still inside the delay. Five more make 1.4 s, just past the 1.3 s
        // at which delay and tween are both over.
        t.Step(9);
        Assert.Equal((0f, 0f), Frame(f.Pip));
        t.Step(5);
        Assert.Equal((1f, 1f), Frame(f.Pip));
        Assert.Equal(["PIPEnable"], f.Audio.Started);
    }

    [Fact]
    public void A_hide_during_the_show_delay_stops_the_pending_show_and_shrinks_from_where_the_frame_is()
    {
        var f = Armed();
        // A half-shown frame is set by hand so that the hide has a distinct start. One frame later
        // both values must lie strictly between 0 and 0.4: neither a snap to zero nor a restart
        // from 1.
        f.Pip.pipFrame!.LocalScale = new Vector3(0.4f);
        f.Pip.pipFrameCG!.Alpha = 0.4f;
        f.Pip.Show();
        t.Step(5);
        f.Pip.Hide();
        t.Step(1);
        var (scale, alpha) = Frame(f.Pip);
        Assert.InRange(scale, 0.01f, 0.39f);
        Assert.InRange(alpha, 0.01f, 0.39f);

        // By now 2.1 s have passed since Show, so a show that was still pending would have brought
        // the frame back.
        t.Step(15);
        Assert.Equal((0f, 0f, false), (f.Pip.pipFrame.LocalScale.X, f.Pip.pipFrameCG.Alpha, f.Pip.IsFrameVisible));
    }

    [Fact]
    public void While_tracking_the_frame_shows_when_the_user_looks_away_and_hides_when_the_user_looks_at_the_area()
    {
        var f = Armed();
        f.Pip.TrackHotspot(0, isHotspotEnabled: false);
        f.Look(NurseFixture.Chest + new Vector3(2f, 0f, 0f));
        t.Step();
        Assert.False(f.Pip.IsFrameVisible); // tracking is not allowed yet

        f.Pip.IsEnabled = true;
        t.Step();
        Assert.True(f.Pip.IsFrameVisible);

        f.Look(NurseFixture.Chest);
        t.Step();
        Assert.False(f.Pip.IsFrameVisible);
        // One entry for a show and a hide together: hiding plays no sound.
        Assert.Equal(["PIPEnable"], f.Audio.Started);
    }

    [Fact]
    public void An_arm_in_front_of_the_area_blocks_the_look_so_the_frame_stays()
    {
        var f = Armed(author: root =>
        {
            var arm = new SceneObject("Arm");
            arm.SetParent(root, keepWorldPose: false);
            // The arm's front face is at z -0.325 and the chest collider's at -0.05, so a ray from
            // the camera at z -3 meets the arm first.
            arm.Transform.LocalPosition = NurseFixture.Chest + new Vector3(0f, 0f, -0.3f);
            arm.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.05f);
        });
        f.Pip.IsEnabled = true;
        f.Pip.TrackHotspot(0, isHotspotEnabled: false);
        f.Look(NurseFixture.Chest);
        t.Step();
        Assert.True(f.Pip.IsFrameVisible);

        f.Find("Arm").SetActive(false);
        t.Step();
        Assert.False(f.Pip.IsFrameVisible);
    }

    [Fact]
    public void The_in_view_test_keeps_the_bounds_taken_on_creation_while_the_look_follows_the_collider()
    {
        // Created behind the user, then moved in front of her eyes.
        var f = Armed(at: new Vector3(0f, 0f, -10f));
        var spot = f.Hotspot(0);
        var created = spot.CreationBounds;
        Approx.Equal(new Vector3(0f, NurseFixture.Chest.Y, -10f), created.Center, what: "bounds on creation");

        f.Root.Transform.Position = Vector3.Zero;
        f.Look(NurseFixture.Chest);
        Assert.True(t.World.Physics.Raycast(f.ARCamera.Transform.Position, f.ARCamera.Transform.Forward, out var hit, 100f));
        Assert.Same(spot.targetCollider, hit.Collider);
        // The ray above hits the live collider, yet the answer is no: the stored bounds are still
        // around z -10, behind a camera at z -3 that looks along +z.
        Assert.False(spot.IsVisible());
        Assert.Equal(created, spot.CreationBounds);

        // Back where it was made: in view by its bounds, but the live collider is not looked at.
        f.Root.Transform.Position = new Vector3(0f, 0f, -10f);
        f.ARCamera.Transform.Position = new Vector3(0f, NurseFixture.Chest.Y, -13f);
        f.Look(new Vector3(3f, NurseFixture.Chest.Y, -10f));
        Assert.False(spot.IsVisible());
        f.Look(new Vector3(0f, NurseFixture.Chest.Y, -10f));
        // Both conditions now hold: the stored bounds are in view and the ray meets the collider.
        // Either one alone gave false above.
        Assert.True(spot.IsVisible());
    }

    [Fact]
    public void Marking_shows_the_current_icon_and_places_its_close_up_camera()
    {
        var f = Armed();
        f.Pip.TrackHotspot(1, isHotspotEnabled: true);
        var spot = f.Hotspot(1);
        Assert.Equal((false, true), (IconVisible(f.Hotspot(0)), IconVisible(spot)));
        Approx.Equal(spot.pipCameraTransform!.Position, spot.pipCamera!.Transform.Position, what: "close-up camera");

        // Switching to tracking hides the icon; stopping goes back to idle.
        f.Pip.TrackHotspot(1, isHotspotEnabled: false);
        Assert.False(IconVisible(spot));
        f.Pip.TrackHotspot(0, isHotspotEnabled: true);
        f.Pip.StopTracking();
        // After StopTracking, ShowHotspotOnly is true again, the same idle value as on creation.
        Assert.Equal((false, false, true), (IconVisible(f.Hotspot(0)), IconVisible(spot), f.Pip.ShowHotspotOnly));
    }

    [Fact]
    public void An_inactive_icon_never_changes_its_animator_but_its_close_up_camera_is_still_placed()
    {
        var f = Armed();
        var spot = f.Hotspot(1);
        spot.icon!.SetActive(false);
        // Moves the camera far from the close-up, so finding it there later proves that Show
        // placed it.
        spot.pipCamera!.Transform.Position = new Vector3(9f, 9f, 9f);

        spot.Show();
        Assert.False(IconVisible(spot));
        Approx.Equal(spot.pipCameraTransform!.Position, spot.pipCamera.Transform.Position, what: "close-up camera");

        // Sets the flag behind the hotspot's back. If Hide touched the animator of an inactive
        // icon, the flag would turn false.
        spot.iconAnimator!.SetBool(PipHotspot.VISIBLE_ANIM_TOGGLE, true);
        spot.Hide();
        Assert.True(IconVisible(spot));
    }

    [Fact]
    public void A_hotspot_without_an_icon_animator_marks_nothing_and_raises_nothing()
    {
        // Cleared on the template, so creation and Initialize also run without the animator, not
        // just the calls below.
        var f = Armed(author: root => root.Find("Pip/WristSpot")!.GetComponent<PipHotspot>()!.iconAnimator = null);
        f.Pip.TrackHotspot(1, isHotspotEnabled: true);
        f.Hotspot(1).Hide();
        t.Step();
        Assert.Empty(t.Lines(LogLevel.Error));
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_hotspot_index_outside_the_list_is_logged_and_changes_nothing(int index)
    {
        var f = Armed();
        f.Pip.TrackHotspot(1, isHotspotEnabled: true);
        // Passes false on purpose: an accepted call would leave marking mode and hide the icon, so
        // the state from the valid call before it shows that nothing changed. Index 2 is the first
        // one past the two hotspots.
        f.Pip.TrackHotspot(index, isHotspotEnabled: false);
        Assert.Equal((1, true, true), (f.Pip.TrackedSpot, f.Pip.ShowHotspotOnly, IconVisible(f.Hotspot(1))));
        Assert.Equal([$"PipController.TrackHotspot: hotspot {index} does not exist (2 hotspots); nothing changes"], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Icons_face_the_user_camera_only_while_they_are_active()
    {
        var f = Armed();
        var icon = f.Hotspot(0).icon!;
        t.Step();
        var toCamera = Vector3.Normalize(f.ARCamera.Transform.Position - icon.Transform.Position);
        Approx.Equal(toCamera, icon.Transform.Forward, what: "icon facing");

        icon.SetActive(false);
        // From here the direction to the camera is clearly different, so an icon that still turned
        // would fail the comparison with the old direction.
        f.ARCamera.Transform.Position = new Vector3(3f, 1.4f, 0f);
        t.Step();
        Approx.Equal(toCamera, icon.Transform.Forward, what: "inactive icon keeps its facing");
    }

    [Fact]
    public void The_walk_trail_plays_visible_on_show_and_hide_and_needs_no_animator()
    {
        var f = Armed();
        var trail = f.Nurse.WalkTrail!;
        trail.Show();
        Assert.True(trail.lineAnimator!.GetBool(WalkTrail.VISIBLE_ANIM_TOGGLE));
        trail.Hide();
        Assert.False(trail.lineAnimator.GetBool(WalkTrail.VISIBLE_ANIM_TOGGLE));
        trail.lineAnimator = null;
        trail.Show();
        trail.Hide();
        Assert.Empty(t.Lines(LogLevel.Exception));
    }
}
