/*
 * Measures one world step with animators, looping sounds and two cameras, one of them targeting a
 * texture. Setup builds the scene around a single shared controller and plays 120 frames through
 * StepFrame itself, so measuring starts with states and blends already running. The frame counter
 * is never reset, so the pattern of switching the characters on and off carries on from setup into
 * the measured calls. Cleanup disposes the world before deleting the folder that was given to it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Audio;
using Careloom.Platform.Rendering;

namespace Careloom.Bench;

/// <summary>A steady-state frame of the model: 100 animated characters switching states, 20 looping sounds, two cameras.</summary>
[MemoryDiagnoser]
public class ModelFrameBenchmark
{
    private readonly List<Animator> animators = [];
    private World world = null!;
    private string dataFolder = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "careloom-bench-" + Guid.NewGuid().ToString("N"));
        world = new World(new WorldOptions { DataFolder = dataFolder });
        world.CreateObject("Camera").AddComponent<Camera>();
        world.CreateObject("Pip").AddComponent<Camera>().TargetTexture = RenderTexture.Create("Pip", 256, 256);
        world.CreateObject("Listener").AddComponent<AudioListener>();
        var controller = MakeController();
        for (var i = 0; i < 100; i++)
        {
            var body = world.CreateObject("Body" + i);
            // The names tie the joints to the clips: MakeClip keys tracks "Joint0" to "Joint9", so
            // names and count must change in both places together.
            for (var j = 0; j < 10; j++)
                world.CreateObject("Joint" + j, body);
            var animator = body.AddComponent<Animator>();
            animator.Controller = controller;
            animators.Add(animator);
        }
        // 4410 samples at 44100 a second last 0.1 seconds, so a source wraps about every six
        // frames and looping is part of the measured work.
        var clip = AudioClip.FromSamples("Loop", new float[4410], 1, 44100);
        for (var i = 0; i < 20; i++)
        {
            var source = world.CreateObject("Sound" + i).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Play();
        }
        for (var i = 0; i < 120; i++)
            StepFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark]
    public void StepFrame()
    {
        // Every half second half the characters wave, so transitions keep starting and blending.
        frame++;
        if (frame % 30 == 0)
        {
            // Frame 30 gives 1 % 2, so true; frame 60 gives 2 % 2, so false. A full cycle takes 60
            // frames, and setup's 120 frames end on false.
            var wave = frame / 30 % 2 == 1;
            for (var i = 0; i < animators.Count; i += 2)
                animators[i].SetBool("Wave", wave);
        }
        world.Step(1f / 60);
    }

    private static AnimatorController MakeController()
    {
        var controller = DataAsset.Create<AnimatorController>("Body");
        controller.Parameters.Add(new AnimatorParameter { Name = "Wave" });
        controller.States.Add(new AnimatorState { Name = "Idle", Clip = MakeClip("Idle", 2f) });
        controller.States.Add(new AnimatorState { Name = "Wave", Clip = MakeClip("Wave", 1f) });
        // The blend takes 0.2 seconds, or 12 frames, so it fits inside the 30 frames between two
        // switches.
        controller.Transitions.Add(new AnimatorTransition { From = "Idle", To = "Wave", Duration = 0.2f, Conditions = [new AnimatorCondition { Parameter = "Wave" }] });
        controller.Transitions.Add(new AnimatorTransition { From = "Wave", To = "Idle", Duration = 0.2f, Conditions = [new AnimatorCondition { Parameter = "Wave", Value = false }] });
        return controller;
    }

    private static AnimationClip MakeClip(string name, float length)
    {
        var clip = DataAsset.Create<AnimationClip>(name);
        clip.Length = length;
        clip.Loop = true;
        for (var j = 0; j < 10; j++)
        {
            var track = clip.Track("Joint" + j);
            for (var k = 0; k <= 8; k++)
            {
                // Nine keys run from 0 to exactly the clip's length: the 2 second clip gets one
                // every 0.25 seconds.
                var t = length * k / 8;
                track.Rotations.Add(RotationKey.FromEuler(t, new Vector3(0, 0, 20 * MathF.Sin(t * 3 + j))));
                track.Positions.Add(new VectorKey(t, new Vector3(0, j * 0.1f, 0.05f * MathF.Cos(t * 2))));
            }
        }
        return clip;
    }
}
