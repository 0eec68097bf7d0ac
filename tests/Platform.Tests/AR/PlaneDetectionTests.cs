/*
 * Exercises plane detection against a simulated AR device: when floor planes appear, how they
 * grow, merge, pause and go away, and what scene objects represent them. A test poses the rig's
 * device, steps until the session tracks, then steps further frames so that detection can run.
 * Results are read from the trackables, the change event or the physics world, so handlers, poses
 * and templates are set before the stepping they are meant to affect.
 */
using System.Numerics;
using Careloom.Platform.AR;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.AR;

public sealed class PlaneDetectionTests : IDisposable
{
    private readonly ARRig rig = new();

    public void Dispose() => rig.Dispose();

    private ARDevice Device => rig.Device;

    /// <summary>
    /// Positive pitch looks down. From 1.4 m up at 85 degrees, the middle of the view meets the
    /// floor about 0.12 m ahead (1.4 × tan 5°), so x and z nearly name the spot being scanned.
    /// </summary>
    private static Pose LookingDown(float x, float z, float pitch = 85f) => new(new Vector3(x, 1.4f, z), MathUtil.FromEuler(pitch, 0f, 0f));

    [Fact]
    public void A_floor_plane_appears_after_the_floor_has_been_in_view_for_a_moment_and_grows_as_more_is_seen()
    {
        var added = new List<string>();
        var updates = 0;
        rig.Planes.PlanesChanged += e =>
        {
            foreach (var plane in e.Added)
                added.Add(plane.TrackableId);
            updates += e.Updated.Count;
        };
        rig.StepUntilTracking();
        var trackingFrom = rig.World.Time.Time;

        Assert.True(rig.T.StepUntil(() => rig.Planes.Trackables.Count > 0, maxFrames: 180), "a plane within three seconds");
        var waited = rig.World.Time.Time - trackingFrom;
        // The lower bound matters as much as the upper: a plane in the first tracked frame would
        // fail, since floor must stay in view before it counts.
        Assert.InRange(waited, 0.2, 1.5);
        var plane = Assert.Single(rig.Planes.Trackables);
        Approx.Equal(0f, plane.Center.Y, what: "the plane lies on the floor");
        var firstArea = rig.PlaneArea();
        Assert.True(firstArea >= ARDevice.MinPlaneCells * ARDevice.PlaneCellSize * ARDevice.PlaneCellSize, $"area {firstArea}");

        rig.T.StepSeconds(1.5);
        var laterArea = rig.PlaneArea();
        Assert.True(laterArea > firstArea, $"the farther floor is learnt later: {firstArea} then {laterArea}");

        Device.Turn(70f, 0f);
        rig.T.StepSeconds(2);
        Assert.True(rig.PlaneArea() > laterArea, "turning shows more floor, and it joins the same plane");
        // Growth has to change the existing object in place. A replacement would fail here, and a
        // second Added entry on the next line.
        Assert.Same(plane, Assert.Single(rig.Planes.Trackables));
        Assert.Equal([plane.TrackableId], added);
        Assert.True(updates >= 2, $"the plane was updated {updates} times");
    }

    [Fact]
    public void The_camera_view_ray_meets_the_planes_collider_and_not_the_room()
    {
        rig.StepUntilTracking();
        var ray = rig.Camera.ScreenPointToRay(new Vector2(640, 360));
        Assert.False(rig.World.Physics.Raycast(ray, out _), "the room itself is not in the app's physics");

        // Waits for both, as a young plane may not yet reach the point where the ray meets the
        // floor. If the frames run out, the raycast below fails.
        rig.T.StepUntil(() => rig.Planes.Trackables.Count > 0 && rig.World.Physics.Raycast(ray, out _), maxFrames: 180);

        Assert.True(rig.World.Physics.Raycast(ray, out var hit));
        Assert.IsType<PolygonCollider>(hit.Collider);
        Assert.Same(rig.Planes.Trackables[0].SceneObject, hit.Collider.SceneObject);
        Approx.Equal(0f, hit.Point.Y);
    }

    [Fact]
    public void Looking_at_the_ceiling_finds_nothing_and_detection_off_adds_nothing_until_it_is_on()
    {
        Device.Pose = new Pose(new Vector3(0f, 1.4f, 0f), MathUtil.FromEuler(-60f, 0f, 0f));
        rig.StepUntilTracking();
        rig.T.StepSeconds(3);
        Assert.Empty(rig.Planes.Trackables);

        // This and the pose reset both come before the next step, so detection gets no frame with
        // the floor in view while still on.
        rig.Planes.Enabled = false;
        Device.ResetPose();
        rig.T.StepSeconds(3);
        Assert.Empty(rig.Planes.Trackables);

        rig.Planes.Enabled = true;
        Assert.True(rig.T.StepUntil(() => rig.Planes.Trackables.Count > 0, maxFrames: 120));
    }

    [Fact]
    public void A_plane_stops_changing_while_detection_is_off()
    {
        rig.StepUntilTracking();
        rig.T.StepUntil(() => rig.Planes.Trackables.Count > 0, maxFrames: 180);
        rig.Planes.Enabled = false;
        var area = rig.PlaneArea();

        Device.Turn(70f, 0f);
        rig.T.StepSeconds(2);

        Assert.Equal(area, rig.PlaneArea());
    }

    [Fact]
    public void Two_areas_that_meet_become_one_plane_with_the_older_identifier()
    {
        var removed = new List<string>();
        rig.Planes.PlanesChanged += e =>
        {
            foreach (var plane in e.Removed)
                removed.Add(plane.TrackableId);
        };
        // The two spots are 4 m apart, far enough to give separate planes. The left one is scanned
        // first and is therefore the older.
        Device.Pose = LookingDown(-2f, 0f);
        rig.StepUntilTracking();
        rig.T.StepSeconds(2);
        var left = Assert.Single(rig.Planes.Trackables).TrackableId;

        Device.Pose = LookingDown(2f, 0f);
        rig.T.StepSeconds(2);
        Assert.Equal(2, rig.Planes.Trackables.Count);
        var right = rig.Planes.Trackables[1].TrackableId;

        Device.Pose = LookingDown(0f, 0f);
        rig.T.StepSeconds(2);

        Assert.Equal(left, Assert.Single(rig.Planes.Trackables).TrackableId);
        // The middle may start as a third plane of its own before it joins both.
        Assert.Contains(right, removed);
        // Removing the older plane and adding it again under the same identifier would pass the
        // check on the final plane, but fail here.
        Assert.DoesNotContain(left, removed);
    }

    [Fact]
    public void Discovery_on_command_learns_the_floor_in_view_at_once_or_as_soon_as_the_session_tracks()
    {
        Device.AutomaticPlaneDiscovery = false;
        // Returns 0 because nothing tracks yet, but the request is kept: with automatic discovery
        // off, it accounts for the plane found once tracking starts.
        Assert.Equal(0, Device.DiscoverPlanes());
        rig.StepUntilTracking();
        rig.T.Step(2);
        var plane = Assert.Single(rig.Planes.Trackables);

        Device.RemoveAllPlanes();
        rig.T.Step();
        Assert.Empty(rig.Planes.Trackables);
        // The device has not moved, so two seconds without a plane show that the floor is not
        // learnt again without a command.
        rig.T.StepSeconds(2);
        Assert.Empty(rig.Planes.Trackables);
        Assert.False(plane.Exists());

        // Nothing of the floor in view: a patch ahead of the device.
        Device.Pose = new Pose(new Vector3(0f, 1.4f, 0f), MathUtil.FromEuler(-30f, 0f, 0f));
        Assert.Equal(1, Device.DiscoverPlanes());
        rig.T.Step();
        var patch = Assert.Single(rig.Planes.Trackables);
        Approx.Equal(1.5f, patch.Center.Z, 0.2f);
    }

    [Fact]
    public void Planes_are_built_from_the_template_with_their_outline_in_its_collider()
    {
        var template = new SceneObject("Plane visual");
        template.AddComponent<PolygonCollider>();
        template.AddComponent<MeshRenderer>();
        template.AddComponent<ARPlaneMeshVisualizer>();
        rig.Planes.PlaneTemplate = template;
        rig.StepUntilTracking();
        rig.T.StepUntil(() => rig.Planes.Trackables.Count > 0, maxFrames: 180);

        var plane = rig.Planes.Trackables[0];
        Assert.StartsWith("Plane plane-", plane.SceneObject.Name, StringComparison.Ordinal);
        Assert.Same(rig.SessionObject, plane.SceneObject.Parent);
        var collider = plane.GetComponent<PolygonCollider>()!;
        Assert.Equal(plane.Boundary.ToArray(), collider.Points.ToArray());
        var mesh = plane.GetComponent<MeshRenderer>()!.Mesh!;
        // One vertex more than the outline has corners, and one triangle per edge: the counts of a
        // fan around an inner point. A four-cornered outline gives 5 vertices and 4 triangles.
        Assert.Equal((plane.Boundary.Length + 1, plane.Boundary.Length), (mesh.VertexCount, mesh.TriangleCount));
        Assert.Same(plane, rig.Planes.GetPlane(plane.TrackableId));
    }
}
