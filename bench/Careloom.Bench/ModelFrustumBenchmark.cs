/*
 * Measures culling alone: turning a camera, building its frustum and testing the bounds of boxes
 * scattered around it. Setup fills the world from a fixed seed, so every run tests the same
 * layout, then steps the world and calls Frame once before measuring. The yaw is kept between
 * calls, so successive calls see different boxes and their counts differ.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Careloom.Platform;
using Careloom.Platform.Rendering;

namespace Careloom.Bench;

/// <summary>One frame's visibility tests: 1,000 renderer boxes against a moving camera's frustum.</summary>
[MemoryDiagnoser]
public class ModelFrustumBenchmark
{
    private World world = null!;
    private string dataFolder = null!;
    private Camera camera = null!;
    private MeshRenderer[] renderers = null!;
    private float yaw;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "careloom-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { DataFolder = dataFolder });
        camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1.6f, 0);
        var random = new Random(3);
        var box = MeshPrimitives.Box(Vector3.One);
        renderers = new MeshRenderer[1000];
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = world.CreateObject("Box" + i).AddComponent<MeshRenderer>();
            renderer.Mesh = box;
            // X and Z fall in -30 to 30 and Y in 0 to 3, which surrounds the camera at the origin,
            // so some boxes lie outside the view at any yaw.
            renderer.Transform.Position = new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 3, random.NextSingle() * 60 - 30);
            renderers[i] = renderer;
        }
        world.Step(1f / 60);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>The camera turns a little, its frustum is computed once, and every renderer's world box is tested.</summary>
    [Benchmark]
    public int Frame()
    {
        // Half a degree a call makes a full turn in 720 calls, so the mean covers many views
        // instead of one lucky direction.
        yaw += 0.5f;
        camera.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var frustum = camera.CalculateFrustum();
        var visible = 0;
        for (var i = 0; i < renderers.Length; i++)
        {
            if (frustum.Intersects(renderers[i].Bounds))
                visible++;
        }
        // Returning the count keeps the tests from being optimised away as unused work.
        return visible;
    }
}
