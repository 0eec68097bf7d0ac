/*
 * Checks the simulated AR device through the effects a scene sees: where the camera stands, which
 * room solids exist, which planes and anchors are listed. Most tests build their own ARRig, change
 * something on the device, and read the result at once or after stepping frames. That difference
 * matters: Move, Turn and a new TrackingQuality reach the camera within the call, while changes to
 * the world's handheld pose, anchor states and key presses need a frame. Press, at the end,
 * supplies the frames a key needs.
 */
using System.Numerics;
using Careloom.Platform.AR;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.AR;

public sealed class ARDeviceTests
{
    [Fact]
    public void The_AR_camera_follows_the_pose_except_while_tracking_is_none()
    {
        using var rig = new ARRig();
        var start = rig.Device.Pose;
        Approx.Equal(start.Position, rig.Camera.Transform.Position);

        rig.Device.Move(new Vector3(0f, 0f, 1f));
        Approx.Equal(start.Position + new Vector3(0f, 0f, 1f), rig.Camera.Transform.Position, what: "walking forward keeps the height");

        rig.Device.TrackingQuality = TrackingState.None;
        // The turn still goes into the device's own pose. Only the camera holds back, which is why
        // it can catch up to 90° below as soon as tracking returns, with no frame stepped between.
        rig.Device.Turn(90f, 0f);
        Approx.Equal(start.Rotation, rig.Camera.Transform.Rotation, what: "the picture freezes without tracking");

        rig.Device.TrackingQuality = TrackingState.Tracking;
        Approx.Equal(rig.Device.Pose.Rotation, rig.Camera.Transform.Rotation);
        Approx.Equal(90f, rig.Camera.Transform.EulerAngles.Y, 1e-2f);

        // A pitch of 200° is held at MaxPitch, so the view can't tip over backwards.
        rig.Device.Turn(0f, 200f);
        Approx.Equal(ARDevice.MaxPitch, rig.Camera.Transform.EulerAngles.X, 1e-2f);

        // One NaN coordinate is enough to have the pose refused: the earlier finite position stays
        // and a warning is logged.
        rig.Device.Pose = new Pose(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity);
        Assert.True(float.IsFinite(rig.Device.Pose.Position.X));
        Assert.Contains(rig.T.Lines(LogLevel.Warning), l => l.Contains("not a usable pose", StringComparison.Ordinal));
    }

    [Fact]
    public void The_worlds_handheld_pose_is_the_devices_and_the_camera_follows_what_the_window_does_to_it_in_the_next_frame()
    {
        using var t = TestWorld.Create();
        // SetHeading and Turn take yaw first and then pitch, while FromEuler takes pitch, yaw,
        // roll. So (30, 10) here is FromEuler(10, 30, 0) below, and the further 20° of yaw makes
        // it 50.
        t.World.Handheld.SetHeading(30f, 10f);
        var camera = t.Add<ARPoseDriver>("ARCamera");
        Approx.Equal(MathUtil.FromEuler(10f, 30f, 0f), camera.Transform.Rotation, what: "a pose set before the device exists is kept");

        // As the window's right-drag and WASD do it, directly on the world's pose.
        t.World.Handheld.Turn(20f, 0f);
        t.World.Handheld.Walk(1f, 0f);
        // The camera reads changes made on the handheld pose once a frame, so the assertions below
        // would see the old pose without this step.
        t.Step();

        Approx.Equal(MathUtil.FromEuler(10f, 50f, 0f), camera.Transform.Rotation);
        Approx.Equal(t.World.Handheld.Position, camera.Transform.Position);
        Approx.Equal(t.World.AR.Pose.Position, t.World.Handheld.Position);
    }

    [Fact]
    public void In_the_desktop_development_mode_the_camera_is_left_to_its_own_controls()
    {
        using var rig = new ARRig(developmentMode: true);
        rig.Camera.Transform.Position = new Vector3(1f, 2f, 3f);
        rig.Device.Move(new Vector3(0f, 0f, 1f));
        Approx.Equal(new Vector3(1f, 2f, 3f), rig.Camera.Transform.Position);
    }

    [Fact]
    public void The_room_is_built_in_the_persistent_scene_on_the_first_session_and_shown_only_while_one_runs()
    {
        using var rig = new ARRig();
        // The session was enabled by the rig's constructor, so the room exists here before any
        // frame has run.
        var room = rig.Device.RoomObject!;
        Assert.Same(rig.World.PersistentScene, room.Scene);
        Assert.True(room.ActiveSelf);
        Assert.Equal(
            ["Floor", "Ceiling", "BackWall", "LeftWall", "RightWall", "FarWallLeft", "FarWallRight", "DoorLintel", "PatientRoomFloor", "PatientRoomWall",
             "BenchTop", "BenchLegNear", "BenchLegFar", "Cabinet", "WasteBin", "PlantPot", "Plant",
             "SkirtingLeft", "SkirtingRight", "SkirtingFarLeft", "SkirtingFarRight", "HandrailLeft", "HandrailRight",
             "DoorFrameLeft", "DoorFrameRight", "DoorFrameHead", "PatientRoomSideLeft", "PatientRoomSideRight", "PatientRoomCeiling",
             "LightPanel1", "LightPanel2", "LightPanel3", "RoomSign"],
            room.Children.Select(c => c.Name));

        rig.Session.Enabled = false;
        Assert.False(room.ActiveSelf);
        rig.Session.Enabled = true;
        Assert.True(room.ActiveSelf);
    }

    [Fact]
    public void Another_room_replaces_the_solids_and_forgets_the_planes()
    {
        using var rig = new ARRig();
        rig.StepUntilTracking();
        rig.T.StepUntil(() => rig.Planes.Trackables.Count > 0, maxFrames: 180);
        // The floor's centre lies half its thickness below zero, which puts its top at y = 0. The
        // second surface has a negative width: it must be left out with a warning that names it,
        // without stopping the floor from being built.
        var floorOnly = new SimulatedRoom(
            [new RoomSurface { Name = "Floor", Center = new(0f, -0.05f, 0f), Size = new(20f, 0.1f, 20f), DetectsPlanes = true },
             new RoomSurface { Name = "Broken", Center = new(0f, 1f, 0f), Size = new(-1f, 1f, 1f) }],
            SimulatedRoom.DefaultStartPose);

        rig.Device.Room = floorOnly;
        rig.T.Step();

        Assert.Empty(rig.Planes.Trackables);
        Assert.Equal(["Floor"], rig.Device.RoomObject!.Children.Select(c => c.Name));
        Assert.Contains(rig.T.Lines(LogLevel.Warning), l => l.Contains("'Broken'", StringComparison.Ordinal));
        // Discovery has to start over in the new room, not just drop the old planes.
        Assert.True(rig.T.StepUntil(() => rig.Planes.Trackables.Count > 0, maxFrames: 180));
    }

    [Fact]
    public void Anchors_are_added_at_a_pose_removed_once_and_follow_the_tracking_state()
    {
        using var rig = new ARRig();
        rig.StepUntilTracking();
        var pose = new Pose(new Vector3(1f, 0f, 2f), MathUtil.FromEuler(0f, 45f, 0f));

        var anchor = rig.Anchors.AddAnchor(pose)!;
        Assert.Same(rig.SessionObject, anchor.SceneObject.Parent);
        Approx.Equal(pose.Position, anchor.Pose.Position);
        Assert.Equal((TrackingState.Tracking, 1), (anchor.TrackingState, rig.Anchors.Trackables.Count));

        // The anchor takes over the new tracking state in the next frame, not in the setter.
        rig.Device.TrackingQuality = TrackingState.Limited;
        rig.T.Step();
        Assert.Equal(TrackingState.Limited, anchor.TrackingState);

        Assert.True(rig.Anchors.RemoveAnchor(anchor));
        Assert.False(rig.Anchors.RemoveAnchor(anchor));
        // The anchor's object is checked only after a frame has passed since its removal.
        rig.T.Step();
        Assert.False(anchor.Exists());
        Assert.Empty(rig.Anchors.Trackables);

        rig.Anchors.Enabled = false;
        Assert.Null(rig.Anchors.AddAnchor(pose));
    }

    [Fact]
    public void Keyboard_controls_cycle_tracking_and_discover_and_forget_planes()
    {
        using var rig = new ARRig();
        rig.Device.KeyboardControls = true;
        // With discovery left on, planes would turn up by themselves and the single plane after F6
        // would prove nothing.
        rig.Device.AutomaticPlaneDiscovery = false;
        rig.StepUntilTracking();

        // Three presses come full circle: the first gives Limited, the third is back at Tracking.
        Press(rig, Input.Key.F5);
        Assert.Equal(TrackingState.Limited, rig.Device.TrackingQuality);
        Press(rig, Input.Key.F5);
        Press(rig, Input.Key.F5);
        Assert.Equal(TrackingState.Tracking, rig.Device.TrackingQuality);

        Press(rig, Input.Key.F6);
        rig.T.Step();
        Assert.Single(rig.Planes.Trackables);
        Press(rig, Input.Key.F7);
        Assert.Empty(rig.Planes.Trackables);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. The released frame lets the next
    /// press of the same key count as a new one, which the repeated F5 relies on.
    /// </summary>
    private static void Press(ARRig rig, Input.Key key)
    {
        rig.World.InputFeed.SetKey(key, true);
        rig.T.Step();
        rig.World.InputFeed.SetKey(key, false);
        rig.T.Step();
    }
}
