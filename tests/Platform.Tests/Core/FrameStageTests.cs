/*
 * Pins down the order in which a World runs the stages of one frame. Probe records a word from
 * each kind of callback, and the first test sets up one source per stage, steps a single frame and
 * compares the list of words. It sets up the services in two opposite orders, to show that the
 * order of first use has no influence. The second test adds its own systems to stages, and checks
 * registration order and what happens when one of them throws.
 */
using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.AR;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.Routines;
using Careloom.Platform.Timeline;
using Careloom.Platform.Tweening;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class FrameStageTests
{
    private sealed class Probe : Component
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// Destroyed by the probe during late update, so that the destroy stage has something to do
        /// in the same frame.
        /// </summary>
        public SceneObject? Doomed { get; set; }

        public void Record(string what)
        {
            // A stage may call in more than once (a tween's setter); the order is what matters.
            if (Seen.Count == 0 || Seen[^1] != what)
                Seen.Add(what);
        }

        public void OnHost(string text) => Record("host");

        /// <summary>
        /// Each routine records only after its first yield, so the words appear when the frame
        /// resumes it and not when it is started. The zero delay makes the call due in the very
        /// next frame.
        /// </summary>
        protected override void Awake()
        {
            StartRoutine(NextFrame());
            StartRoutine(EndOfFrame());
            Invoke(() => Record("delayed call"), 0f);
        }

        protected override void Start() => Record("start");

        protected override void Update() => Record("update");

        protected override void LateUpdate()
        {
            Record("late update");
            // Only requested here: the "destroy" word is expected after render and end of frame,
            // so the removal must wait for the last stage.
            World!.Destroy(Doomed);
        }

        protected override void OnAfterRender(EngineObject camera) => Record("render");

        private IEnumerator NextFrame()
        {
            yield return null;
            Record("routine");
        }

        private IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Record("end of frame");
        }
    }

    private sealed class Doomed : Component
    {
        public Probe? Probe { get; set; }

        /// <summary>
        /// Reports to the probe's list, since this object is the one going away and its word must
        /// land in the common order.
        /// </summary>
        protected override void OnDestroy() => Probe?.Record("destroy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_frame_runs_every_stage_in_the_fixed_order_whichever_service_was_touched_first(bool reverse)
    {
        using var t = TestWorld.Create();
        var world = t.World;
        var probe = t.Add<Probe>("Probe");
        var doomed = t.CreateObject("Doomed").AddComponent<Doomed>();
        doomed.Probe = probe;
        probe.Doomed = doomed.SceneObject;
        // Gives the render stage a camera, which OnAfterRender receives as its argument.
        t.CreateObject("Camera").AddComponent<Camera>();
        void Timeline()
        {
            // A signal at 0 fires in the first frame of playback, inside the timelines stage.
            var signal = DataAsset.Create<SignalAsset>("Probe");
            var timeline = DataAsset.Create<TimelineAsset>("Probe");
            timeline.MarkerTrack = DataAsset.Create<MarkerTrack>("Markers");
            var emitter = DataAsset.Create<SignalEmitter>("At0");
            emitter.Signal = signal;
            timeline.MarkerTrack.Markers.Add(emitter);
            var playerObject = t.CreateObject("Timeline");
            var receiver = playerObject.AddComponent<SignalReceiver>();
            var reaction = new SignalReaction { Signal = signal };
            reaction.Reaction.AddListener(() => probe.Record("timeline"));
            receiver.Reactions.Add(reaction);
            var player = playerObject.AddComponent<TimelinePlayer>();
            player.PlayableAsset = timeline;
            player.Play();
        }

        void Ar()
        {
            // No waiting time, so that the session state can change within the single frame being
            // tested.
            world.AR.AvailabilityCheckSeconds = 0f;
            world.AR.CheckAvailability();
        }
        void Animation()
        {
            var clip = DataAsset.Create<AnimationClip>("Probe");
            clip.Length = 1f;
            // An event at time 0 is due as soon as the clip starts playing, so one frame is enough
            // to see it.
            clip.Events.Add(new AnimationEvent { Time = 0f, Name = "Entry" });
            var controller = DataAsset.Create<AnimatorController>("Probe");
            controller.States.Add(new AnimatorState { Name = "Only", Clip = clip });
            var animator = t.CreateObject("Animated").AddComponent<Animator>();
            animator.Controller = controller;
            animator.EventRaised += _ => probe.Record("animation");
        }
        void Tween()
        {
            var value = 0f;
            // Lasts longer than one frame, but the first call of the setter already proves that
            // the tween stage ran.
            Tweens.To(probe, probe, () => value, v => { value = v; probe.Record("tween"); }, 1f, 1f);
        }
        // If a service joined the frame when first used, the two lists would give different frame
        // orders; both must give the same one.
        Action[] touches = reverse ? [Ar, Animation, Tween, Timeline] : [Timeline, Tween, Animation, Ar];
        foreach (var touch in touches)
            touch();

        void OnState(ARSessionStateChangedEventArgs e) => probe.Record("ar device");
        // StateChanged is static and would keep the probe alive and called in later tests, hence
        // the removal in the finally block.
        ARSession.StateChanged += OnState;
        try
        {
            world.HostMessages.Send("Probe", "OnHost", "hello");
            // Drops whatever the setup itself recorded. The host message was sent before this, so
            // "host" can show up only if sending queues it for the next frame.
            probe.Seen.Clear();
            t.Step();
        }
        finally
        {
            ARSession.StateChanged -= OnState;
        }

        // Thirteen words for twelve stages: "routine" and "delayed call" both fall between update
        // and timelines, where Routines is the only stage.
        Assert.Equal(
            ["host", "start", "update", "routine", "delayed call", "timeline", "animation", "tween", "ar device", "late update", "render", "end of frame", "destroy"],
            probe.Seen);
        Assert.Equal(
            [
                FrameStage.HostMessages, FrameStage.Start, FrameStage.Update, FrameStage.Routines, FrameStage.Timelines,
                FrameStage.Animation, FrameStage.Tweens, FrameStage.ARDevice, FrameStage.LateUpdate, FrameStage.Render,
                FrameStage.EndOfFrame, FrameStage.Destroy,
            ],
            world.StageOrder);
    }

    /// <summary>
    /// Writes its name before it throws, so a failing system still shows that it had its turn.
    /// </summary>
    private sealed class StageRecorder(List<string> seen, string name, bool fail = false) : IFrameStage
    {
        public void Run(World world)
        {
            seen.Add(name);
            if (fail)
                throw new InvalidOperationException("broken system");
        }
    }

    /// <summary>
    /// Systems are added out of frame order, Destroy first and HostMessages last, yet must run by
    /// stage. The two in Update keep the order in which they were added, and the second runs
    /// although the first throws.
    /// </summary>
    [Fact]
    public void Added_systems_run_in_their_stage_in_order_and_one_that_throws_does_not_stop_the_frame()
    {
        using var t = TestWorld.Create();
        var seen = new List<string>();
        t.World.AddSystem(FrameStage.Destroy, new StageRecorder(seen, "destroy"));
        t.World.AddSystem(FrameStage.Update, new StageRecorder(seen, "update 1", fail: true));
        t.World.AddSystem(FrameStage.Update, new StageRecorder(seen, "update 2"));
        t.World.AddSystem(FrameStage.HostMessages, new StageRecorder(seen, "host"));

        t.Step();

        Assert.Equal(["host", "update 1", "update 2", "destroy"], seen);
        // The logged line starts with the stage name, which tells a reader where in the frame the
        // failure happened.
        Assert.Contains(t.Lines(LogLevel.Exception), l => l.StartsWith("Update stage: System.InvalidOperationException: broken system", StringComparison.Ordinal));
        // A number outside the enum is refused at once instead of registering a system that no
        // stage would run.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.AddSystem((FrameStage)99, new StageRecorder(seen, "none")));
    }
}
