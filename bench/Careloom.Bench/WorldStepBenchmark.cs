/*
 * Measures the world's own per-frame overhead: component updates, routine resumption, delayed
 * calls and pose calculation. Setup creates the objects and steps two seconds of frames, so Start
 * has run and the routines and calls are already recurring. From then on the three private
 * components renew their own work, and StepFrame only has to step the world.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Careloom.Platform;
using Careloom.Platform.Routines;

namespace Careloom.Bench;

/// <summary>A steady-state frame of a world of 1,000 objects with 200 running routines and recurring delayed calls.</summary>
[MemoryDiagnoser]
public class WorldStepBenchmark
{
    private World world = null!;
    private string dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "careloom-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { DataFolder = dataFolder });
        var scene = world.CreateScene("Bench");
        SceneObject? parent = null;
        for (var i = 0; i < 1000; i++)
        {
            // Ten levels deep in places, so world poses are recomputed through parents.
            var o = scene.CreateObject("Object" + i, i % 10 == 0 ? null : parent);
            parent = o;
            o.AddComponent<Spinner>();
            // The first 200 objects start three routines each, 600 in all.
            if (i < 200)
                o.AddComponent<RoutineRunner>();
            // Every fifth object, 200 in all, keeps one delayed call pending.
            if (i % 5 == 0)
                o.AddComponent<Reinvoker>();
        }
        for (var i = 0; i < 120; i++)
            world.Step(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public void StepFrame() => world.Step(1f / 60);

    private sealed class Spinner : Component
    {
        protected override void Update()
        {
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
            // The read is the point: it asks for the world position after the rotation changed, so
            // the pose has to be worked out within the frame.
            _ = Transform.Position;
        }
    }

    private sealed class RoutineRunner : Component
    {
        /// <summary>
        /// One shared instance, so waiting again allocates no new object. At 1/60 a step, 0.05
        /// seconds is about three frames.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.05f);

        protected override void Start()
        {
            StartRoutine(NextFrames());
            StartRoutine(Seconds());
            StartRoutine(EndOfFrames());
        }

        private IEnumerator NextFrames()
        {
            while (true)
                yield return null;
        }

        private IEnumerator Seconds()
        {
            while (true)
                yield return Short;
        }

        private IEnumerator EndOfFrames()
        {
            while (true)
                yield return Wait.EndOfFrame;
        }
    }

    private sealed class Reinvoker : Component
    {
        /// <summary>
        /// Holds the delegate made in Start. Passing the method name in each call would create a
        /// new delegate every time and show up in the allocation column.
        /// </summary>
        private Action? again;

        protected override void Start()
        {
            again = Again;
            Invoke(again, 0.1f);
        }

        /// <summary>
        /// Each call schedules the next, about six frames later, so the chain runs until the world
        /// is disposed.
        /// </summary>
        private void Again() => Invoke(again!, 0.1f);
    }
}
