/*
 * Tests the animator's state machine frame by frame: transitions and their blends, exit times,
 * looping, clip events, the rest pose, pausing, warnings for wrong names, and direct driving. The
 * helpers build a body, shoulder and arm and a controller that starts in Idle and can go to Wave.
 * A typical test sets bool parameters, steps the world, then reads the arm's position and the
 * current state. Parameters take effect in the next step, and a state's first frame shows its time
 * 0, which the expected numbers build on.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    // Eighth-second frames keep the sums exact.
    private readonly TestWorld world = TestWorld.Create(deltaTime: 0.125f);

    public void Dispose() => world.Dispose();

    // A body with an arm: "Idle" holds the arm at x = 0, "Wave" moves it from x = 0 to x = 2 over 1 s.
    private (Animator Animator, Transform Arm) MakeCharacter(AnimatorController controller)
    {
        var body = world.CreateObject("Body");
        var shoulder = world.CreateObject("Shoulder", body);
        var arm = world.CreateObject("Arm", shoulder);
        // The rest height of 5 differs from the 1 that the clips key, so an unwritten pose cannot
        // pass for an animated one.
        arm.Transform.LocalPosition = new Vector3(0, 5, 0);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, arm.Transform);
    }

    private static AnimationClip Clip(string name, float length, bool loop, params (float Time, float X)[] keys)
    {
        var clip = DataAsset.Create<AnimationClip>(name);
        clip.Length = length;
        clip.Loop = loop;
        // The track names just "Arm" although the arm sits below the shoulder: a bare joint name
        // is found deeper in the hierarchy.
        var track = clip.Track("Arm");
        foreach (var (time, x) in keys)
            track.Positions.Add(new VectorKey(time, new Vector3(x, 1, 0)));
        return clip;
    }

    /// <summary>
    /// The blend time applies only to the way into Wave; the way back switches at once. Extra
    /// transitions are added after these two, and a state they name can be added later, as long as
    /// that happens before the animator runs.
    /// </summary>
    private static AnimatorController Controller(float blend, params AnimatorTransition[] extra)
    {
        var controller = DataAsset.Create<AnimatorController>("Nurse");
        controller.Parameters.Add(new AnimatorParameter { Name = "Wave" });
        controller.Parameters.Add(new AnimatorParameter { Name = "Bow" });
        controller.States.Add(new AnimatorState { Name = "Idle", Clip = Clip("Idle", 1f, true, (0f, 0f)) });
        controller.States.Add(new AnimatorState { Name = "Wave", Clip = Clip("Wave", 1f, false, (0f, 0f), (1f, 2f)) });
        controller.Transitions.Add(new AnimatorTransition { From = "Idle", To = "Wave", Duration = blend, Conditions = [new AnimatorCondition { Parameter = "Wave" }] });
        controller.Transitions.Add(new AnimatorTransition { From = "Wave", To = "Idle", Duration = 0f, Conditions = [new AnimatorCondition { Parameter = "Wave", Value = false }] });
        controller.Transitions.AddRange(extra);
        return controller;
    }

    [Fact]
    public void Bool_parameters_drive_transitions_that_blend_over_their_duration()
    {
        var (animator, arm) = MakeCharacter(Controller(blend: 0.5f));
        world.Step();
        Assert.Equal(("Idle", false), (animator.CurrentStateName, animator.IsInTransition));
        Approx.Equal(new Vector3(0, 1, 0), arm.LocalPosition, what: "idle pose");

        animator.SetBool("Wave", true);
        Assert.True(animator.GetBool("Wave"));
        // (frame, in transition, arm x): the wave's own pose at t is x = 2t, blended in by elapsed / 0.5.
        (bool Blending, float X)[] frames =
        [
            (true, 0f),                        // the transition starts: weight 0
            (true, 0.25f * 2f * 0.125f),       // weight 0.25, wave at 0.125 s
            (true, 0.5f * 2f * 0.25f),
            (true, 0.75f * 2f * 0.375f),
            (false, 2f * 0.5f),                // blend done
            (false, 2f * 0.625f),
        ];
        // In the third frame 0.25 s of the 0.5 s blend have passed, so the weight is 0.5; the wave
        // at 0.25 s stands at x = 0.5, and the arm shows 0.25. The state name is already the
        // target's from the first blending frame.
        foreach (var (blending, x) in frames)
        {
            world.Step();
            Assert.Equal(("Wave", blending), (animator.CurrentStateName, animator.IsInTransition));
            Approx.Equal(x, arm.LocalPosition.X, 1e-5f, $"arm x at wave time {animator.CurrentStateTime}");
        }
        // Takes the wave from 0.625 s to 1.125 s, past its end at 1 s.
        world.Step(4);
        Approx.Equal(2f, arm.LocalPosition.X, 1e-5f, "a clip that does not loop holds its last pose");

        animator.SetBool("Wave", false);
        world.Step();
        Assert.Equal(("Idle", false), (animator.CurrentStateName, animator.IsInTransition));
        Approx.Equal(0f, arm.LocalPosition.X, 1e-5f, "a zero-length transition switches in the same frame");
    }

    [Fact]
    public void Any_state_and_exit_time_transitions()
    {
        // A transition without From applies whichever state is current. The one out of Bow has no
        // condition and waits for its exit time alone.
        var controller = Controller(0f,
            new AnimatorTransition { To = "Bow", Duration = 0f, Conditions = [new AnimatorCondition { Parameter = "Bow" }] },
            new AnimatorTransition { From = "Bow", To = "Idle", Duration = 0f, ExitTime = 0.5f });
        controller.States.Add(new AnimatorState { Name = "Bow", Clip = Clip("Bow", 1f, false, (0f, 5f)) });
        var (animator, _) = MakeCharacter(controller);
        animator.SetBool("Wave", true);
        world.Step();
        Assert.Equal("Wave", animator.CurrentStateName);

        animator.SetBool("Bow", true);
        world.Step();
        Assert.Equal(("Bow", 0f), (animator.CurrentStateName, animator.CurrentStateTime));
        // The Bow flag is still true, yet the time moves on to 0.125 s: the any-state transition
        // does not restart the state it leads to.
        world.Step();
        Assert.Equal(("Bow", 0.125f), (animator.CurrentStateName, animator.CurrentStateTime));

        animator.SetBool("Bow", false);
        // These two steps reach 0.375 s; the one after reaches 0.5 s and leaves. Wave is still
        // true then, so ending on Idle also shows that no second transition follows in the same
        // frame.
        world.Step(2);
        Assert.Equal("Bow", animator.CurrentStateName);
        world.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Looping_clips_wrap_and_raise_their_events_once_per_pass()
    {
        var clip = Clip("Walk", 0.5f, true, (0f, 0f), (0.5f, 1f));
        clip.Events.Add(new AnimationEvent { Time = 0f, Name = "Step" });
        clip.Events.Add(new AnimationEvent { Time = 0.25f, Name = "Mid" });
        var controller = DataAsset.Create<AnimatorController>("Walker");
        controller.States.Add(new AnimatorState { Name = "Walk", Clip = clip });
        var (animator, arm) = MakeCharacter(controller);
        var raised = new List<string>();
        animator.EventRaised += e => raised.Add($"{e.Name}@{world.World.Time.FrameCount}");

        // Frame 5 falls on 0.5 s, exactly the clip's length. That counts as 0 s of the next pass,
        // not as the end of the old one, so "Step" is raised there.
        world.Step(6);
        // Frames 1..6 play 0, 0.125 … 0.625 s: "Step" at entry and again when the clip wraps.
        Assert.Equal(["Step@1", "Mid@3", "Step@5"], raised);
        Approx.Equal(0.25f, arm.LocalPosition.X, 1e-5f, "0.625 s wraps to 0.125 s");
    }

    [Fact]
    public void Channels_a_clip_does_not_key_fall_back_to_the_rest_pose()
    {
        var controller = Controller(0f);
        var turn = controller.States[0].Clip!.Track("Shoulder");
        turn.Rotations.Add(RotationKey.FromEuler(0f, new Vector3(0, 90, 0)));
        var (animator, arm) = MakeCharacter(controller);
        var shoulder = arm.Parent!;
        // Set before the first step and keyed by neither clip, so it belongs to the rest pose and
        // must survive both states.
        shoulder.LocalScale = new Vector3(2, 2, 2);
        world.Step();
        Approx.Equal(MathUtil.FromEuler(0, 90, 0), shoulder.LocalRotation, 1e-5f, "keyed rotation");
        animator.SetBool("Wave", true);
        world.Step();
        Approx.Equal(Quaternion.Identity, shoulder.LocalRotation, 1e-5f, "rest rotation in a state that does not key it");
        Assert.Equal(new Vector3(2, 2, 2), shoulder.LocalScale);
    }

    [Fact]
    public void Disabled_animators_pause_and_keep_their_state()
    {
        var (animator, arm) = MakeCharacter(Controller(0f));
        animator.SetBool("Wave", true);
        world.Step(3);
        // Three frames bring the wave to 0.25 s, so x is 0.5. One step after the pause gives 0.375
        // s and x = 0.75; had the clock run on while disabled, it would be 0.75 s and x = 1.5.
        var x = arm.LocalPosition.X;
        animator.Enabled = false;
        world.Step(3);
        Assert.Equal(x, arm.LocalPosition.X);
        animator.Enabled = true;
        world.Step();
        Assert.Equal("Wave", animator.CurrentStateName);
        Approx.Equal(x + 0.25f, arm.LocalPosition.X, 1e-5f, "resumes where it was");
    }

    [Fact]
    public void Bad_names_warn_and_change_nothing()
    {
        var controller = Controller(0f, new AnimatorTransition { From = "Nowhere", To = "Idle", Conditions = [new AnimatorCondition { Parameter = "Wave" }] });
        controller.Clip("Idle").Track("Tail").Positions.Add(new VectorKey(0f, Vector3.One));
        var (animator, _) = MakeCharacter(controller);
        animator.SetBool("Dance", true);
        Assert.False(animator.GetBool("Dance"));
        world.Step();
        Assert.Equal("Idle", animator.CurrentStateName);

        var bare = world.Add<Animator>("Bare");
        bare.SetBool("Wave", true);
        world.Step();
        var warnings = world.Lines(LogLevel.Warning);
        Assert.Contains(warnings, l => l.Contains("no bool parameter 'Dance'", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.Contains("names a missing state", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.Contains("joint 'Tail'", StringComparison.Ordinal));
        // Setting a parameter and stepping both happen without a controller, yet together they log
        // a single line.
        Assert.Single(warnings, l => l.Contains("no animation controller", StringComparison.Ordinal));
    }

    [Fact]
    public void Driving_a_clip_writes_its_pose_at_once_with_a_weight()
    {
        var (animator, arm) = MakeCharacter(Controller(0f));
        var wave = Clip("Wave2", 1f, false, (0f, 0f), (1f, 2f));
        animator.Drive(wave, 0.5f);
        Approx.Equal(new Vector3(1, 1, 0), arm.LocalPosition, 1e-5f, "full weight");
        // Mixes with the pose now in place: 1 + (2 - 1) × 0.5 = 1.5. Mixed with the rest pose
        // instead, x would be 1 and y would be 3.
        animator.Drive(wave, 1f, weight: 0.5f);
        Approx.Equal(new Vector3(1.5f, 1, 0), arm.LocalPosition, 1e-5f, "half way from the current pose");
    }
}

/// <summary>
/// Finds a state's clip by name so that a test can add tracks to it once the controller is built.
/// It hands out the controller's own clip, so such edits reach playback. The state must exist, as
/// First throws otherwise; if names repeat, the first one wins.
/// </summary>
internal static class ControllerTestExtensions
{
    public static AnimationClip Clip(this AnimatorController controller, string state) =>
        controller.States.First(s => s.Name == state).Clip!;
}
