using System.Numerics;
using BenchmarkDotNet.Attributes;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Rendering;

namespace Careloom.Bench;

/// <summary>
/// The simulated AR device in a frame of plane detection once the floor in view is known (the placement scene's
/// steady state), and a screen-point raycast against planes and feature points (one drag frame of placement).
/// </summary>
[MemoryDiagnoser]
public class ARDeviceBenchmark
{
    private readonly List<ARRaycastHit> hits = new(64);
    private World world = null!;
    private ARRaycastManager raycasts = null!;
    private string dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "careloom-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { DataFolder = dataFolder });
        var camera = world.CreateObject("ARCamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<ARPoseDriver>();
        var session = world.CreateObject("ARSession");
        session.AddComponent<ARSession>();
        session.AddComponent<ARPlaneManager>();
        raycasts = session.AddComponent<ARRaycastManager>();
        // Five seconds: tracking, the floor in view learnt, every feature point in view looked at.
        for (var i = 0; i < 300; i++)
            world.Step(1f / 60);
        if (world.AR.PlaneCount == 0)
            throw new InvalidOperationException("no plane found while setting up");
        Frame();
        Raycast();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60);

    [Benchmark]
    public int Raycast() => raycasts.Raycast(new Vector2(640, 300), hits) ? hits.Count : 0;
}
