/*
 * Checks what AR raycasts hit: detected planes, by their outline, and tracked feature points, by
 * their nearness to the ray. Plane tests either lay out known squares with discovery off, so
 * distances can be worked out by hand, or wait for the device to learn the floor and compare with
 * a physics ray. All calls fill the shared hits list, so its contents belong to the latest raycast
 * only.
 */
using System.Numerics;
using Careloom.Platform.AR;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.AR;

public sealed class ARRaycastTests : IDisposable
{
    private readonly ARRig rig = new();
    private readonly List<ARRaycastHit> hits = [];

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Adds a level square plane of side 2 × half. The outline is given around the plane's own
    /// origin, so the position alone decides where it lies in the world.
    /// </summary>
    private ARPlane SquarePlane(string id, Vector3 center, float half)
    {
        var plane = rig.Planes.AddDetectedPlane(id)!;
        plane.Transform.Position = center;
        plane.SetBoundary([new(-half, -half), new(half, -half), new(half, half), new(-half, half)]);
        return plane;
    }

    /// <summary>
    /// Starts at y = 2, so a hit at height h is 2 - h away: 1.2 for the table at 0.8, and 2 for the
    /// floor.
    /// </summary>
    private static Ray Down(float x, float z) => new(new Vector3(x, 2f, z), -Vector3.UnitY);

    [Fact]
    public void Plane_hits_lie_inside_the_polygons_only_nearest_first_and_only_from_above()
    {
        rig.Device.AutomaticPlaneDiscovery = false;
        rig.StepUntilTracking();
        var floor = SquarePlane("floor", new Vector3(0f, 0f, 2f), 1f);
        var table = SquarePlane("table", new Vector3(0.5f, 0.8f, 2f), 0.25f);

        Assert.True(rig.Raycasts.Raycast(Down(0.5f, 2f), hits, TrackableType.PlaneWithinPolygon));
        Assert.Equal(["table", "floor"], hits.Select(h => h.TrackableId));
        Approx.Equal(new Vector3(0.5f, 0.8f, 2f), hits[0].Pose.Position);
        Approx.Equal(1.2f, hits[0].Distance);
        Assert.Same(floor, hits[1].Plane);

        // At x = -0.5 only the floor, which spans -1 to 1, is below; the table spans 0.25 to 0.75.
        // A single hit also shows that the call cleared the two from before.
        Assert.True(rig.Raycasts.Raycast(Down(-0.5f, 2f), hits, TrackableType.PlaneWithinPolygon));
        Assert.Same(floor, Assert.Single(hits).Plane);

        Assert.False(rig.Raycasts.Raycast(Down(1.2f, 2f), hits, TrackableType.PlaneWithinPolygon), "outside every outline");
        Assert.False(rig.Raycasts.Raycast(new Ray(new Vector3(0f, -1f, 2f), Vector3.UnitY), hits), "from below");
        Assert.NotNull(table);
    }

    [Fact]
    public void A_screen_point_casts_through_the_AR_camera()
    {
        rig.StepUntilTracking();
        var center = new Vector2(640, 360);
        // The raycast is itself the condition waited for, so hits holds the result of the first
        // frame in which the floor under the screen's centre was learnt.
        Assert.True(rig.T.StepUntil(() => rig.Raycasts.Raycast(center, hits, TrackableType.PlaneWithinPolygon), maxFrames: 180));
        Assert.True(rig.World.Physics.Raycast(rig.Camera.ScreenPointToRay(center), out var physical));

        // The room's solids serve as an independent measure: the learnt plane has to agree with
        // them to a millimetre.
        Approx.Equal(physical.Point, hits[0].Pose.Position, 1e-3f);

        // The top of the picture shows the far wall, beyond the learnt floor.
        Assert.False(rig.Raycasts.Raycast(new Vector2(640, 710), hits, TrackableType.PlaneWithinPolygon));
        Assert.False(rig.Raycasts.Raycast(new Vector2(float.NaN, 1), hits));
    }

    [Fact]
    public void Feature_points_are_hit_within_a_narrow_cone_nearest_first_and_only_while_tracking()
    {
        rig.StepUntilTracking();
        rig.T.StepSeconds(1);
        var points = new List<Vector3>();
        rig.Device.GetTrackedFeaturePoints(points);
        Assert.NotEmpty(points);
        var origin = rig.Camera.Transform.Position;
        var target = points[0];
        var toward = Vector3.Normalize(target - origin);

        Assert.True(rig.Raycasts.Raycast(new Ray(origin, toward), hits, TrackableType.FeaturePoint));
        Assert.Contains(hits, h => h.Pose.Position == target && h.HitType == TrackableType.FeaturePoint && h.Plane is null);
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance), "nearest first");

        // Turning the ray by 10° must be enough to lose the target. The return value is ignored
        // because the ray may well meet other points there.
        var aside = Vector3.Transform(toward, MathUtil.AngleAxis(10f, Vector3.UnitY));
        rig.Raycasts.Raycast(new Ray(origin, aside), hits, TrackableType.FeaturePoint);
        Assert.DoesNotContain(hits, h => h.Pose.Position == target);

        rig.Device.TrackingQuality = TrackingState.None;
        rig.T.Step();
        Assert.False(rig.Raycasts.Raycast(new Ray(origin, toward), hits));
    }

    [Fact]
    public void The_feature_point_scatter_is_the_same_for_the_same_seed_and_covers_the_room()
    {
        var first = TrackedPointsOfAFreshRig();
        var second = TrackedPointsOfAFreshRig();

        // Compares the points in order and exactly, so the scatter may depend on nothing but the
        // seed and the steps taken.
        Assert.Equal(first, second);
        // One point on the floor and one above half a metre show that the scatter isn't confined
        // to the ground.
        Assert.Contains(first, p => MathF.Abs(p.Y) < 1e-4f);
        Assert.Contains(first, p => p.Y > 0.5f);
    }

    /// <summary>
    /// Each call builds and disposes its own world, with the same turn and the same stepped time,
    /// so that two results can be compared.
    /// </summary>
    private static List<Vector3> TrackedPointsOfAFreshRig()
    {
        using var fresh = new ARRig();
        fresh.StepUntilTracking();
        fresh.Device.Turn(120f, -20f);
        fresh.T.StepSeconds(1);
        var points = new List<Vector3>();
        fresh.Device.GetTrackedFeaturePoints(points);
        return points;
    }
}
