/*
 * Checks ray casts against box, sphere, capsule, mesh and polygon colliders: the order of hits,
 * distance limits, hit geometry, changes to live objects and unusable directions. Each test fills
 * its own TestWorld, then casts through Physics, usually with the Forward ray. With that ray the
 * expected distance is the collider's z less its half depth, which is 0.5 for the default shapes.
 * The shape theory also casts at the collider directly and requires the same hit from both routes.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    private PhysicsWorld Physics => world.World.Physics;

    /// <summary>
    /// The collider joins the world before its position is set, so every test using this helper
    /// also relies on queries seeing the later move.
    /// </summary>
    private T Add<T>(string name, Vector3 position)
        where T : Collider, new()
    {
        var collider = world.Add<T>(name);
        collider.Transform.Position = position;
        return collider;
    }

    private static Ray Forward => new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void Nearest_hit_comes_first_and_max_distance_cuts_off()
    {
        // Enabled far to near, so the order comes from distance, not registration.
        var capsule = Add<CapsuleCollider>("Capsule", new Vector3(0, 0, 15));
        var sphere = Add<SphereCollider>("Sphere", new Vector3(0, 0, 10));
        var box = Add<BoxCollider>("Box", new Vector3(0, 0, 5));
        // Spans x from 2.5 to 3.5, so the ray along x = 0 misses it and the count below stays at
        // three.
        Add<BoxCollider>("Aside", new Vector3(3, 0, 7));
        var hits = new List<RaycastHit>();

        Assert.True(Physics.Raycast(Forward, out var nearest));
        Assert.Same(box, nearest.Collider);
        Assert.Equal(3, Physics.RaycastAll(Forward, hits));
        Assert.Equal([box, sphere, capsule], hits.Select(h => h.Collider));
        // Centres at 5, 10 and 15 less a half depth of 0.5; rounding to four places absorbs float
        // error.
        Assert.Equal([4.5f, 9.5f, 14.5f], hits.Select(h => MathF.Round(h.Distance, 4)));

        // A limit of 10 keeps the hits at 4.5 and 9.5 and drops the one at 14.5.
        Assert.Equal(2, Physics.RaycastAll(Forward, hits, maxDistance: 10f));
        Assert.True(Physics.Raycast(Forward, out _, 4.5f), "a hit exactly at the max distance counts");
        Assert.False(Physics.Raycast(Forward, out _, 4.4f));
        Assert.Equal(0, Physics.RaycastAll(Forward, hits, 0f));
    }

    [Fact]
    public void Equal_distances_keep_the_collider_enabled_first()
    {
        var first = Add<BoxCollider>("First", new Vector3(0, 0, 5));
        var second = Add<SphereCollider>("Second", new Vector3(0, 0, 5));
        // Radius 0.5 puts the sphere's front at z = 4.5, level with the box's front face, so
        // distance cannot settle the order.
        second.Radius = 0.5f;
        var hits = new List<RaycastHit>();
        Physics.RaycastAll(Forward, hits);
        Assert.Equal([first, second], hits.Select(h => h.Collider));
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(first, hit.Collider);
    }

    /// <summary>
    /// Distances are the ray's start less the surface it meets. The turned box reaches 1 along z
    /// and 3 along x, giving 10 − 1 = 9 and 10 − 3 = 7. The sphere's radius of 1 becomes 2 along
    /// the y ray, giving 8. The default capsule reaches 0.5 sideways and 1 upwards, giving 9.5 and
    /// 9.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, float> ShapeHits => new()
    {
        // shape, ray origin, ray direction, expected normal, expected distance
        { "box rotated and scaled", new Vector3(0, 0, -10), Vector3.UnitZ, -Vector3.UnitZ, 9f },
        { "box from the side", new Vector3(10, 0, 0), -Vector3.UnitX, Vector3.UnitX, 7f },
        { "sphere scaled", new Vector3(0, 10, 0), -Vector3.UnitY, Vector3.UnitY, 8f },
        { "capsule side", new Vector3(10, 0, 0), -Vector3.UnitX, Vector3.UnitX, 9.5f },
        { "capsule cap", new Vector3(0, 10, 0), -Vector3.UnitY, Vector3.UnitY, 9f },
        { "mesh front face", new Vector3(0, 0, -5), Vector3.UnitZ, -Vector3.UnitZ, 5f },
        { "polygon from above", new Vector3(0.5f, 3, 0.5f), -Vector3.UnitY, Vector3.UnitY, 3f },
    };

    [Theory]
    [MemberData(nameof(ShapeHits))]
    public void Each_shape_reports_point_normal_and_distance(string shape, Vector3 origin, Vector3 direction, Vector3 normal, float distance)
    {
        var o = world.CreateObject(shape);
        // The row's name chooses the builder and also labels failures. Any name not listed gets
        // the polygon, so a row for a new shape needs its own arm.
        Collider collider = shape switch
        {
            "box rotated and scaled" or "box from the side" => Box(o),
            "sphere scaled" => Sphere(o),
            "capsule side" or "capsule cap" => o.AddComponent<CapsuleCollider>(),
            "mesh front face" => Quad(o),
            _ => Polygon(o),
        };
        var ray = new Ray(origin, direction);
        Assert.True(collider.Raycast(ray, out var hit), shape);
        Assert.True(Physics.Raycast(ray, out var viaWorld), shape);
        // Compares the whole hit, so the world query may not alter what the collider itself
        // reports.
        Assert.Equal(hit, viaWorld);
        Approx.Equal(distance, hit.Distance, 1e-4f, $"{shape} distance");
        Approx.Equal(normal, hit.Normal, 1e-4f, $"{shape} normal");
        Approx.Equal(origin + Vector3.Normalize(direction) * distance, hit.Point, 1e-4f, $"{shape} point");

        static Collider Box(SceneObject o)
        {
            // Local size (1, 1, 3) turned 90° about y → world x half 1.5, z half 0.5; scaled ×2 → 3 and 1.
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 1, 3);
            o.Transform.EulerAngles = new Vector3(0, 90, 0);
            o.Transform.LocalScale = new Vector3(2, 2, 2);
            return box;
        }

        static Collider Sphere(SceneObject o)
        {
            var sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = 1f;
            o.Transform.LocalScale = new Vector3(1, 2, 0.5f);
            return sphere;
        }

        static Collider Quad(SceneObject o)
        {
            var mesh = o.AddComponent<MeshCollider>();
            // The quad lies in the plane z = 0 with its front towards −z, which is why the row's
            // ray starts at z = −5.
            mesh.Mesh = MeshPrimitives.Quad(2, 2);
            return mesh;
        }

        static Collider Polygon(SceneObject o)
        {
            // The outline's two coordinates become local x and z, so the shape lies flat and faces
            // +y.
            var polygon = o.AddComponent<PolygonCollider>();
            // An L-shaped (concave) outline.
            polygon.SetPoints([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)]);
            return polygon;
        }
    }

    [Fact]
    public void Mesh_and_polygon_colliders_are_hit_from_the_front_inside_the_outline_only()
    {
        world.CreateObject("Quad").AddComponent<MeshCollider>().Mesh = MeshPrimitives.Quad(2, 2);
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(10, 0, 0);
        // With the floor at x = 10, outline point (1.5, 0.5) lies at world x 11.5, z 0.5.
        floor.AddComponent<PolygonCollider>().SetPoints([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)]);

        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 5), -Vector3.UnitZ), out _), "quad from behind");
        Assert.False(Physics.Raycast(new Ray(new Vector3(10.5f, -1, 0.5f), Vector3.UnitY), out _), "floor from below");
        // This is outline point (1.5, 1.5), inside the bounding square but outside the L, so a
        // test against bounds alone would wrongly report a hit.
        Assert.False(Physics.Raycast(new Ray(new Vector3(11.5f, 3, 1.5f), -Vector3.UnitY), out _), "the notch of the L");
        Assert.True(Physics.Raycast(new Ray(new Vector3(11.5f, 3, 0.5f), -Vector3.UnitY), out var hit), "inside the L");
        Approx.Equal(new Vector3(11.5f, 0, 0.5f), hit.Point, 1e-5f, "floor point");
    }

    [Fact]
    public void A_ray_starting_inside_a_solid_passes_on_to_the_next()
    {
        // The box spans −2 to 2 and the sphere −0.5 to 1.5 along z, so both contain the ray's
        // start. Neither may report the surface where the ray leaves it.
        Add<BoxCollider>("Around", Vector3.Zero).Size = new Vector3(4, 4, 4);
        Add<SphereCollider>("Inside sphere", new Vector3(0, 0, 0.5f)).Radius = 1f;
        var behind = Add<BoxCollider>("Behind", new Vector3(0, 0, 10));
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(behind, hit.Collider);
    }

    [Fact]
    public void Disabled_inactive_and_moved_colliders_are_seen_as_they_are_now()
    {
        var box = Add<BoxCollider>("Box", new Vector3(0, 0, 5));
        box.Enabled = false;
        Assert.False(Physics.Raycast(Forward, out _));
        // Enabled again before the object is deactivated, so that each switch is shown to hide the
        // collider by itself.
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Forward, out _));
        box.SceneObject.SetActive(true);
        Assert.True(Physics.Raycast(Forward, out var hit));
        Approx.Equal(4.5f, hit.Distance);

        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(Physics.Raycast(Forward, out hit));
        Approx.Equal(7.5f, hit.Distance, what: "after a move");
        // Depth 3 gives a half depth of 1.5, so the front moves from 7.5 to 8 − 1.5 = 6.5.
        box.Size = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(Forward, out hit));
        Approx.Equal(6.5f, hit.Distance, what: "after a resize");
        Approx.Equal(new Vector3(0, 0, 8), box.Bounds.Center, 1e-3f, "bounds centre");

        world.World.Destroy(box.SceneObject);
        // The cast waits for a step, so the test claims nothing about the time between Destroy and
        // that step.
        world.Step();
        Assert.False(Physics.Raycast(Forward, out _));
    }

    [Fact]
    public void Moving_a_parent_moves_the_colliders_below_it()
    {
        var character = world.CreateObject("Character");
        var arm = world.CreateObject("Arm", character);
        arm.Transform.LocalPosition = new Vector3(0, 0, 5);
        var collider = arm.AddComponent<SphereCollider>();
        Assert.True(Physics.Raycast(Forward, out var hit));
        Approx.Equal(4.5f, hit.Distance);
        // Only the parent moves: the arm's centre goes to 3 + 5 = 8 and its front to 7.5.
        character.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(Physics.Raycast(Forward, out hit));
        Approx.Equal(7.5f, hit.Distance, what: "after the parent moved");
        // The scale doubles the arm's offset as well as its radius, so the centre lands at 3 + 2·5
        // = 13.
        character.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(Physics.Raycast(Forward, out hit));
        Approx.Equal(12f, hit.Distance, what: "after the parent grew: centre at 13, radius 1");
        Assert.Same(collider, hit.Collider);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(float.NaN, 0, 1)]
    [InlineData(0, float.PositiveInfinity, 0)]
    public void Unusable_directions_warn_and_hit_nothing(float x, float y, float z)
    {
        Add<BoxCollider>("Box", new Vector3(0, 0, 5));
        // Starts with one stale entry, so a count of zero afterwards proves that the list is
        // cleared even when the ray is refused.
        var hits = new List<RaycastHit> { default };
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), out var hit));
        Assert.Equal(0, Physics.RaycastAll(new Ray(Vector3.Zero, new Vector3(x, y, z)), hits));
        Assert.Equal((default(RaycastHit), 0), (hit, hits.Count));
        // Two refused casts in a row must log one warning between them, not one each.
        Assert.Single(world.Lines(LogLevel.Warning), l => l.Contains("unusable direction", StringComparison.Ordinal));
    }

    [Fact]
    public void Unbounded_rays_reach_far_colliders()
    {
        Add<SphereCollider>("Far", new Vector3(0, 0, 1e6f));
        Assert.True(Physics.Raycast(Forward, out var hit));
        // Floats near one million are 0.0625 apart, so the tolerance is far wider than in the
        // other tests.
        Approx.Equal(1e6f - 0.5f, hit.Distance, 1f);
    }
}
