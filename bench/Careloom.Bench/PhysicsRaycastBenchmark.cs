/*
 * Compares two kinds of physics query over the same rays: Nearest asks for a single hit per ray,
 * All collects the hits of each ray in a list. Setup scatters the colliders and prepares the rays,
 * so the measured methods only run queries. Both methods return a total, which keeps the work from
 * being discarded.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Careloom.Platform;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;

namespace Careloom.Bench;

/// <summary>One frame's worth of ray queries: 10,000 rays against 200 colliders (boxes, spheres, capsules, a few meshes).</summary>
[MemoryDiagnoser]
public class PhysicsRaycastBenchmark
{
    private const int RayCount = 10_000;
    /// <summary>
    /// One list serves all rays, so its storage is reused. Its capacity of 256 exceeds the 200
    /// colliders, leaving room for one hit on each.
    /// </summary>
    private readonly List<RaycastHit> hits = new(256);
    private World world = null!;
    private string dataFolder = null!;
    private Ray[] rays = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "careloom-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { DataFolder = dataFolder });
        // Colliders and rays draw from this one seeded sequence, so adding a draw or a collider
        // also changes every ray after it, and results stop being comparable.
        var random = new Random(7);
        var mesh = MeshPrimitives.Box(new Vector3(1, 1, 1));
        for (var i = 0; i < 200; i++)
        {
            var o = world.CreateObject("Collider" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 4, random.NextSingle() * 40 - 20);
            o.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
            // The last digit of i picks the shape: 0 to 3 box, 4 to 6 sphere, 7 and 8 capsule, 9
            // mesh, giving 80, 60, 40 and 20 colliders.
            switch (i % 10)
            {
                case < 4:
                    o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.5f);
                    break;
                case < 7:
                    o.AddComponent<SphereCollider>().Radius = 0.6f;
                    break;
                case < 9:
                    o.AddComponent<CapsuleCollider>();
                    break;
                default:
                    o.AddComponent<MeshCollider>().Mesh = mesh;
                    break;
            }
        }
        rays = new Ray[RayCount];
        for (var i = 0; i < RayCount; i++)
        {
            // The rays start at Z -25, in front of the collider centres at -20 to 20, and head
            // towards positive Z with a small sideways and vertical spread.
            var origin = new Vector3(random.NextSingle() * 10 - 5, 1.6f, -25);
            var direction = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 0.2f - 0.1f, 1);
            rays[i] = new Ray(origin, direction);
        }
        world.Step(1f / 60);
        Nearest();
        All();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public int Nearest()
    {
        var physics = world.Physics;
        var found = 0;
        for (var i = 0; i < rays.Length; i++)
        {
            if (physics.Raycast(rays[i], out _, 100f))
                found++;
        }
        return found;
    }

    [Benchmark]
    public int All()
    {
        var physics = world.Physics;
        var found = 0;
        for (var i = 0; i < rays.Length; i++)
            found += physics.RaycastAll(rays[i], hits);
        return found;
    }
}
