/*
 * Plays a timeline with animation, audio, activation and signal tracks and checks that the
 * stepping thread allocates no managed memory once playback is warm. The one test builds and binds
 * everything first, steps 90 frames so that first-use work is done, then reads the thread's
 * allocation counter on both sides of 240 more frames. The world is created per test instance and
 * disposed with it.
 */
using System.Numerics;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Audio;
using Careloom.Platform.Timeline;
using Careloom.Testing;
using static Careloom.Platform.Tests.Timeline.Timelines;

namespace Careloom.Platform.Tests.Timeline;

public sealed class TimelineAllocationTests : IDisposable
{
    private readonly TestWorld world = TestWorld.Create(deltaTime: 1f / 60);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Steady_playback_of_every_built_in_track_allocates_nothing()
    {
        var body = world.CreateObject("Body");
        world.CreateObject("Bone", body);
        var animator = body.AddComponent<Animator>();
        var wave = DataAsset.Create<AnimationClip>("Wave");
        // The keys span one second but the timeline clips last 6 s and 5 s, so the motion has to
        // loop to keep moving.
        wave.Loop = true;
        wave.Track("Bone").Positions.AddRange([new VectorKey(0, Vector3.Zero), new VectorKey(1, Vector3.One)]);
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        var light = world.CreateObject("Light");
        var signal = DataAsset.Create<SignalAsset>("Cue");
        var cues = Track<SignalTrack>("Cues");
        for (var i = 0; i < 20; i++)
            cues.Markers.Add(Emitter(i * 0.5, signal));
        var animation = Track<AnimationTrack>("Character", Clip(0, 6, new AnimationPlayableAsset { Clip = wave }), Clip(5, 5, new AnimationPlayableAsset { Clip = wave }));
        var audio = Track<AudioTrack>("Voice", Clip(0, 10, new AudioPlayableAsset { Clip = AudioClip.FromSamples("Tone", new float[1000], 1, 100) }));
        var activation = Track<ActivationTrack>("Light", Clip(1, 8));
        var heard = 0;
        var player = Player(world, Of(animation, audio, activation, cues));
        var receiver = player.SceneObject.AddComponent<SignalReceiver>();
        var reaction = new SignalReaction { Signal = signal };
        reaction.Reaction.AddListener(() => heard++);
        receiver.Reactions.Add(reaction);
        player.SetGenericBinding(animation, animator);
        player.SetGenericBinding(audio, source);
        player.SetGenericBinding(activation, light);
        player.SetGenericBinding(cues, receiver);
        player.Play();
        world.Step(90); // every clip, the blend and a few signals seen once

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(240);
        // The difference is taken before the asserts, because building their arguments allocates
        // too.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a silent timeline passing. The count includes the warm-up: 330 frames are
        // 5.5 s, and the cues from 0 to 5.0 s already make 11.
        Assert.True(heard > 10 && animator.IsDriven && source.IsPlaying, $"{heard} signals heard");
    }
}
