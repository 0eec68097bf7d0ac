/*
 * Pins down how a timeline player moves its play head and what its tracks do at a given time. The
 * tests build timelines with the Timelines helpers, bind tracks to scene objects, and then either
 * play and step the world or set Time and call Evaluate. Playing advances a quarter second per
 * frame and fires signals, whereas a jump followed by an evaluation only brings the tracks to the
 * new time. A private probe track at the end records mixer weights, so that blending can be
 * checked without a real output.
 */
using System.Numerics;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Audio;
using Careloom.Platform.Timeline;
using Careloom.Testing;
using static Careloom.Platform.Tests.Timeline.Timelines;

namespace Careloom.Platform.Tests.Timeline;

public sealed class TimelinePlayerTests : IDisposable
{
    // A quarter second is exact in binary, so play-head times compare exactly.
    private readonly TestWorld world = TestWorld.Create(deltaTime: 0.25f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Twenty frames add 5 s to a 4 s timeline. The head starts at 0, since Play goes on from the
    /// current Time and InitialTime was set afterwards. Loop therefore ends at 5 - 4 = 1.0 and Hold
    /// stays at 4.0. With None the player stops once and the head goes back to InitialTime, 0.5.
    /// </summary>
    [Theory]
    [InlineData(TimelineWrapMode.Hold, 4.0, PlayState.Playing, 0)]
    [InlineData(TimelineWrapMode.Loop, 1.0, PlayState.Playing, 0)]
    [InlineData(TimelineWrapMode.None, 0.5, PlayState.Stopped, 1)]
    public void At_the_end_the_play_head_holds_wraps_or_stops(TimelineWrapMode mode, double expectedTime, PlayState expectedState, int stops)
    {
        var player = Player(world, Of(Track<ActivationTrack>("Light", Clip(0, 4))));
        player.ExtrapolationMode = mode;
        player.InitialTime = 0.5;
        var stopped = 0;
        player.Stopped += _ => stopped++;
        player.Play();
        world.StepSeconds(5);
        Assert.Equal((expectedTime, expectedState, stops), (player.Time, player.State, stopped));
    }

    /// <summary>
    /// Covers three ways to reach a time: evaluating at once, evaluating in the next frame, and
    /// playing there. They must agree on the light, which is on from 1 s to 2 s.
    /// </summary>
    [Fact]
    public void A_jump_re_evaluates_the_tracks_at_the_new_time_and_matches_playing_there()
    {
        var light = world.CreateObject("Light");
        var track = Track<ActivationTrack>("Light", Clip(1, 1));
        var player = Player(world, Of(track));
        player.SetGenericBinding(track, light);
        player.Evaluate();
        Assert.False(light.ActiveSelf, "before the clip");

        player.Time = 1.5;
        player.Evaluate();
        Assert.True(light.ActiveSelf, "a jump into the clip, evaluated now");

        player.Time = 3;
        player.DeferredEvaluate();
        Assert.True(light.ActiveSelf, "a deferred evaluation waits for the timeline stage");
        world.Step();
        Assert.False(light.ActiveSelf, "a jump past the clip, evaluated in the next frame although the player is stopped");
        // The timeline is just 2 s long, but a stopped player keeps the time it was given.
        Assert.Equal(3.0, player.Time);

        player.Time = 0;
        player.Play();
        world.StepSeconds(1.5);
        Assert.Equal((1.5, true), (player.Time, light.ActiveSelf));
    }

    /// <summary>
    /// A signal fires when a frame moves the head from before its time to that time or later. The
    /// frame's start does not count, except when playback starts afresh.
    /// </summary>
    [Fact]
    public void Signals_fire_when_playback_passes_them_never_for_jumps_or_evaluations()
    {
        var signal = DataAsset.Create<SignalAsset>("Cue");
        var timeline = Of();
        // There are no clips to give the timeline a length, so it is set by hand to reach past the
        // last signal.
        timeline.DurationMode = TimelineDurationMode.FixedLength;
        timeline.FixedDuration = 3;
        // This track gets no binding. Its signals still arrive, because the helper puts the
        // receiver on the player's own object.
        timeline.MarkerTrack = Track<MarkerTrack>("Markers");
        timeline.MarkerTrack.Markers.AddRange([Emitter(0, signal), Emitter(1, signal), Emitter(2, signal)]);
        var heard = new List<double>();
        var player = Player(world, timeline, signal, heard);

        player.Play();
        world.StepSeconds(1); // passes 0 (starting afresh counts the start) and 1
        player.Time = 2.5; // jumps over 2
        player.Evaluate();
        world.Step();
        player.Time = 1; // lands on 1: not passed
        world.Step();
        player.Time = 0.5;
        world.StepSeconds(0.5); // passes 1 again

        // The listener records the head after the frame, so the signal at 0 is heard at 0.25. The
        // other two entries are the two passes over 1. The signal at 2 is missing since the head
        // jumped from 1 to 2.5.
        Assert.Equal([0.25, 1.0, 1.0], heard);
    }

    /// <summary>
    /// Eight frames make two passes over a 1 s timeline. The fourth frame reaches 1.0, which wraps
    /// to 0.0 and fires the signal at 0 in that same frame. This is why the first pass hears it at
    /// 0.25 and later ones at 0.0.
    /// </summary>
    [Fact]
    public void A_looping_timeline_fires_its_signals_on_every_pass()
    {
        var signal = DataAsset.Create<SignalAsset>("Cue");
        var track = Track<SignalTrack>("Cues");
        track.Markers.AddRange([Emitter(0, signal), Emitter(0.5, signal)]);
        var timeline = Of(track);
        timeline.DurationMode = TimelineDurationMode.FixedLength;
        timeline.FixedDuration = 1;
        var heard = new List<double>();
        var player = Player(world, timeline, signal, heard);
        // Unlike the timeline's own marker track, this signal track is bound explicitly to the
        // object that carries the receiver.
        player.SetGenericBinding(track, player.SceneObject);
        player.ExtrapolationMode = TimelineWrapMode.Loop;

        player.Play();
        world.StepSeconds(2);

        Assert.Equal([0.25, 0.5, 0.0, 0.5, 0.0], heard);
    }

    [Fact]
    public void Muting_takes_effect_when_the_graph_is_rebuilt_and_a_muted_group_mutes_its_children()
    {
        var light = world.CreateObject("Light");
        var child = Track<ActivationTrack>("Light", Clip(0, 10));
        var group = Group("ENG", child);
        var player = Player(world, Of(group));
        player.SetGenericBinding(child, light);
        player.Play();
        // An active clip switches its object on again in every frame. Turning the light off by
        // hand and stepping thus shows whether the track is still in the graph.
        light.SetActive(false);
        group.Muted = true;
        world.Step();
        Assert.True(light.ActiveSelf, "muted, but the graph is not rebuilt yet");

        player.RebuildGraph();
        // Switched off again after the rebuild, so that a light left on by the old graph cannot
        // hide the result.
        light.SetActive(false);
        world.Step();
        Assert.False(light.ActiveSelf, "the group is out of the rebuilt graph");
        Assert.Equal(PlayState.Playing, player.State);
    }

    [Fact]
    public void Speed_zero_holds_the_play_head_survives_a_rebuild_and_a_stop_restores_it()
    {
        var player = Player(world, Of(Track<ActivationTrack>("Light", Clip(0, 10))));
        player.Play();
        world.StepSeconds(1);
        // The speed sits on the root node of the graph, which the rebuild replaces. The head
        // staying at 1.0 shows that the value is carried over to the new graph.
        player.Graph!.Root.Speed = 0;
        player.RebuildGraph();
        world.StepSeconds(1);
        Assert.Equal((1.0, PlayState.Playing), (player.Time, player.State));

        player.Stop();
        // Stopping sets the head back to the start, resets the speed to 1 and drops the graph, so
        // Graph must not be used after a stop.
        Assert.Equal((0.0, 1.0, (TimelineGraph?)null), (player.Time, player.Clock.Speed, player.Graph));
    }

    [Fact]
    public void An_audio_track_plays_in_step_with_the_play_head_and_stops_when_held_or_outside_its_clip()
    {
        var sound = AudioClip.FromSamples("Voice", new float[400], 1, 100); // 4 s
        var source = world.CreateObject("Speaker").AddComponent<AudioSource>();
        var track = Track<AudioTrack>("Voice", Clip(1, 3, new AudioPlayableAsset { Clip = sound }));
        var player = Player(world, Of(track));
        // The track is given the object and finds the audio source on it. The allocation test
        // binds the component directly, and both forms work.
        player.SetGenericBinding(track, source.SceneObject);
        player.Play();

        world.StepSeconds(0.75);
        Assert.False(source.IsPlaying, "before the clip");
        world.StepSeconds(0.5);
        Assert.Equal((true, sound), (source.IsPlaying, source.Clip));
        // The head is at 1.25 s and the clip starts at 1 s, so the sound is 0.25 s in.
        Approx.Equal(0.25f, source.Time, 0.01f, "started where the play head is in the clip");

        player.Graph!.Root.Speed = 0;
        world.Step();
        Assert.False(source.IsPlaying, "held at speed 0");
        player.Graph.Root.Speed = 1;
        player.Time = 2.5;
        world.Step();
        Assert.True(source.IsPlaying, "resumed");
        // The frame after the jump moves the head to 2.75 s, which is 1.75 s into the clip.
        Approx.Equal(1.75f, source.Time, 0.01f, "in step after the jump (and one frame on)");

        world.StepSeconds(2);
        // The head would be at 4.75 s, where the 4 s sound would still have a quarter second left.
        // The end of the clip silences it, not the end of the sound.
        Assert.False(source.IsPlaying, "past the clip");
    }

    [Fact]
    public void An_animation_track_drives_the_pose_only_while_a_clip_is_active()
    {
        var body = world.CreateObject("Body");
        var bone = world.CreateObject("Bone", body);
        var animator = body.AddComponent<Animator>();
        var wave = DataAsset.Create<AnimationClip>("Wave");
        wave.Track("Bone").Positions.AddRange([new VectorKey(0, Vector3.Zero), new VectorKey(2, new Vector3(2, 0, 0))]);
        var track = Track<AnimationTrack>("Character", Clip(1, 2, new AnimationPlayableAsset { Clip = wave }));
        var player = Player(world, Of(track));
        player.SetGenericBinding(track, body);

        // The clip starts at 1 s, so this is second 1 of a motion that goes from 0 to 2 in two
        // seconds, and the bone stands at 1.
        player.Time = 2;
        player.Evaluate();
        Assert.True(animator.IsDriven);
        Approx.Equal(1f, bone.Transform.LocalPosition.X, 1e-4f, "one second into the clip");

        player.Time = 0.5;
        player.Evaluate();
        Assert.False(animator.IsDriven, "outside the clip the state machine has the joints again");
    }

    [Fact]
    public void An_animation_clip_eases_in_along_a_smooth_step()
    {
        var body = world.CreateObject("Body");
        var bone = world.CreateObject("Bone", body);
        body.AddComponent<Animator>();
        var wave = DataAsset.Create<AnimationClip>("Wave");
        // Both keys hold the same position, so the clip's weight alone decides where the bone ends
        // up.
        wave.Track("Bone").Positions.AddRange([new VectorKey(0, new Vector3(2, 0, 0)), new VectorKey(4, new Vector3(2, 0, 0))]);
        var clip = Clip(1, 4, new AnimationPlayableAsset { Clip = wave });
        clip.EaseInDuration = 1;
        var track = Track<AnimationTrack>("Character", clip);
        var player = Player(world, Of(track));
        player.SetGenericBinding(track, body);

        // A quarter of the way in: 0.15625 of the pose, not a quarter.
        player.Time = 1.25;
        player.Evaluate();
        Approx.Equal(2f * 0.15625f, bone.Transform.LocalPosition.X, 1e-4f, "a quarter into the ease");
    }

    [Fact]
    public void Overlapping_clips_blend_linearly_and_markers_are_read_by_type()
    {
        var alpha = new List<float>();
        var track = Track<ProbeTrack>("Probe", Clip(0, 2), Clip(1, 2));
        track.Markers.Add(Emitter(1, DataAsset.Create<SignalAsset>("Cue")));
        var player = Player(world, Of(track));
        // Set before the first evaluation, since the recorder writes to whichever list the static
        // field holds at that moment.
        ProbeTrack.Weights = alpha;
        foreach (var time in new[] { 0.5, 1.25, 1.75, 2.5, 3.5 })
        {
            player.Time = time;
            player.Evaluate();
        }
        // Two weights per evaluated time, in clip order. The clips overlap from 1 s to 2 s, so at
        // 1.25 s the first has 0.75 and the second 0.25. The last pair shows that the mixer also
        // runs when no clip is active.
        Assert.Equal([1f, 0f, 0.75f, 0.25f, 0.25f, 0.75f, 0f, 1f, 0f, 0f], alpha);
        Assert.Single(track.GetMarkers<SignalEmitter>());
    }

    /// <summary>Records its two inputs' weights at every evaluation.</summary>
    private sealed class ProbeTrack : TrackAsset
    {
        /// <summary>
        /// Static because the recorder is created inside the graph and has no reference to the
        /// test. Two tests using it at the same time would mix their records.
        /// </summary>
        public static List<float> Weights = [];

        protected internal override Type? ClipAssetType => typeof(ActivationPlayableAsset);

        /// <summary>
        /// Lets the test use clips without an asset.
        /// </summary>
        protected internal override bool ClipAssetRequired => false;

        /// <summary>
        /// Needed for the overlapping clips. A track that plays one clip at a time rejects them.
        /// </summary>
        protected internal override bool AllowsBlending => true;

        /// <summary>
        /// The graph gives the node one input per clip, and the recorder reads their weights
        /// instead of mixing anything.
        /// </summary>
        public override PlayableNode CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
            graph.CreateNode(new Recorder(), inputCount);

        private sealed class Recorder : PlayableBehaviour
        {
            public override void ProcessFrame(PlayableNode node, FrameData frame, object? binding)
            {
                for (var i = 0; i < node.InputCount; i++)
                    Weights.Add(node.GetInputWeight(i));
            }
        }
    }
}
