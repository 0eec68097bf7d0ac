/*
 * Checks when routines and delayed calls run within a frame, and what ends them. Setup gives each
 * test a world and a Host that has already passed its first frame; the test then starts local
 * iterator methods on that host and steps the world. Host writes its Update and LateUpdate calls
 * to Trace, and some routine bodies write to the same list, so their places in the frame can be
 * compared. Frames last 1/60 s, which is where the expected frame counts come from.
 */
using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Routines;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Trace = [];

        protected override void Update() => Trace.Add("update");

        protected override void LateUpdate() => Trace.Add("late");
    }

    /// <summary>
    /// The step here uses up the host's first frame, and clearing Trace removes its entries, so
    /// tests begin with an empty list. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (TestWorld World, Host Host) Setup()
    {
        var t = TestWorld.Create();
        var host = t.Add<Host>("Host");
        t.Step();
        host.Trace.Clear();
        return (t, host);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_each_wait_resumes_at_its_point_of_the_frame()
    {
        var (t, host) = Setup();
        // A deconstructed tuple can't be declared with using, so this second variable is what
        // disposes the world at the end of the test.
        using var _ = t;
        IEnumerator Body()
        {
            host.Trace.Add("step0");
            yield return null;
            host.Trace.Add("after-null");
            // Requested in the middle of the frame, between Update and LateUpdate, so the end of
            // the same frame is still ahead and the routine resumes there.
            yield return Wait.EndOfFrame;
            host.Trace.Add("after-eof");
            // Requested while the end-of-frame routines are already being resumed, so it waits for
            // the end of the next frame instead of continuing at once.
            yield return Wait.EndOfFrame;
            host.Trace.Add("after-eof2");
        }

        var routine = host.StartRoutine(Body());
        Assert.Equal(["step0"], host.Trace);
        Assert.True(routine!.IsRunning);

        t.Step();
        // Next-frame waits resume after Update and before LateUpdate; end-of-frame waits after LateUpdate.
        Assert.Equal(["step0", "update", "after-null", "late", "after-eof"], host.Trace);
        t.Step();
        Assert.Equal(["step0", "update", "after-null", "late", "after-eof", "update", "late", "after-eof2"], host.Trace);
        Assert.False(routine.IsRunning);
    }

    [Theory]
    [InlineData(0f, 1)]     // a zero wait still waits for the next frame
    [InlineData(0.1f, 6)]   // 6 frames of 1/60 s reach 0.1 s
    [InlineData(-1f, 1)]
    public void Seconds_wait_resumes_in_the_first_frame_at_or_after_its_time(float seconds, int expectedFrames)
    {
        var (t, host) = Setup();
        using var _ = t;
        // Frame counts are never negative, so -1 means the routine hasn't resumed yet. StepUntil
        // watches for the change and is given a limit of 100.
        var resumed = -1L;
        IEnumerator Body()
        {
            yield return Wait.Seconds(seconds);
            resumed = t.World.Time.FrameCount;
        }
        var startFrame = t.World.Time.FrameCount;
        host.StartRoutine(Body());
        t.StepUntil(() => resumed >= 0, 100);
        Assert.Equal(expectedFrames, resumed - startFrame);
    }

    [Fact]
    public void Seconds_wait_follows_scaled_time_and_realtime_does_not()
    {
        var (t, host) = Setup();
        using var _ = t;
        // At half speed each 1/60 s frame adds only 1/120 s of scaled time. The 0.1 s wait
        // therefore takes 12 frames in scaled time but 6 in real time, and the 20 steps below
        // cover both.
        t.World.Time.TimeScale = 0.5f;
        long scaled = -1, real = -1;
        IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.1f);
            scaled = t.World.Time.FrameCount;
        }
        IEnumerator Real()
        {
            yield return Wait.RealSeconds(0.1f);
            real = t.World.Time.FrameCount;
        }
        var start = t.World.Time.FrameCount;
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        t.Step(20);
        Assert.Equal((12L, 6L), (scaled - start, real - start));
    }

    [Fact]
    public void Nested_routines_run_to_their_end_with_their_first_step_at_once()
    {
        var (t, host) = Setup();
        using var _ = t;
        IEnumerator Inner()
        {
            host.Trace.Add("inner0");
            yield return null;
            host.Trace.Add("inner1");
        }
        IEnumerator Outer()
        {
            host.Trace.Add("outer0");
            // Yielding an iterator runs it as a nested routine. Its first step happens inside the
            // same StartRoutine call, and when it ends, Outer goes on in the same resume, so
            // inner1 and outer1 both come before late.
            yield return Inner();
            host.Trace.Add("outer1");
        }
        host.StartRoutine(Outer());
        Assert.Equal(["outer0", "inner0"], host.Trace);
        t.Step();
        Assert.Equal(["outer0", "inner0", "update", "inner1", "outer1", "late"], host.Trace);
    }

    [Fact]
    public void Waiting_on_a_routine_handle_resumes_when_it_ends_or_is_stopped()
    {
        var (t, host) = Setup();
        using var _ = t;
        // The target routine needs an owner of its own. StopAllRoutines can then end it without
        // also stopping the waiter, which belongs to host.
        var other = t.Add<Host>("Other");
        t.Step();
        IEnumerator Long()
        {
            while (true)
                yield return null;
        }
        var target = other.StartRoutine(Long())!;
        var resumed = false;
        IEnumerator Waiter()
        {
            yield return target;
            resumed = true;
        }
        host.StartRoutine(Waiter());
        t.Step(3);
        Assert.False(resumed);
        other.StopAllRoutines();
        // No Step comes between the stop and this check, so the waiter is resumed inside the
        // StopAllRoutines call itself.
        Assert.True(resumed);
    }

    [Fact]
    public void Condition_and_operation_waits_check_at_once_then_each_frame()
    {
        var (t, host) = Setup();
        using var _ = t;
        var flag = false;
        var steps = new List<string>();
        var operation = new AsyncOperation();
        IEnumerator Body()
        {
            // The condition already holds, so the body moves on within the StartRoutine call. The
            // next wait finds flag false and holds through two frames.
            yield return Wait.Until(() => true);
            steps.Add("immediate");
            yield return Wait.Until(() => flag);
            steps.Add("flag");
            yield return operation;
            steps.Add("operation");
        }
        host.StartRoutine(Body());
        Assert.Equal(["immediate"], steps);
        t.Step(2);
        flag = true;
        t.Step();
        Assert.Equal(["immediate", "flag"], steps);
        operation.Complete();
        t.Step();
        Assert.Equal(["immediate", "flag", "operation"], steps);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("stop-all")]
    public void Routines_stop_silently_with_their_owner(string how)
    {
        var (t, host) = Setup();
        using var _ = t;
        var after = false;
        IEnumerator Body()
        {
            // The wait takes 3 frames, so the 10 steps below would reach the assignment if the
            // routine were still alive.
            yield return Wait.Seconds(0.05f);
            after = true;
        }
        var routine = host.StartRoutine(Body())!;
        switch (how)
        {
            case "deactivate":
                host.SceneObject.SetActive(false);
                break;
            case "disable":
                host.Enabled = false;
                break;
            case "destroy":
                t.World.Destroy(host.SceneObject);
                break;
            default:
                host.StopAllRoutines();
                break;
        }
        t.Step(10);
        // Switching the owner back on must not revive the routine. The other two cases skip this
        // because the object is destroyed or was never switched off.
        if (how is "deactivate" or "disable")
        {
            host.SceneObject.SetActive(true);
            host.Enabled = true;
            t.Step(10);
        }
        Assert.False(after);
        Assert.False(routine.IsRunning);
        Assert.Empty(t.Lines(Logging.LogLevel.Warning));
        Assert.Empty(t.Lines(Logging.LogLevel.Exception));
    }

    [Fact]
    public void A_routine_that_stops_its_own_owner_ends_where_it_is()
    {
        var (t, host) = Setup();
        using var _ = t;
        var reached = false;
        IEnumerator Body()
        {
            // Called from the routine's own first step, while StartRoutine is still running. The
            // body carries on to its next yield and is never resumed after it, and the caller
            // still gets a handle whose IsRunning is false.
            host.StopAllRoutines();
            yield return null;
            reached = true;
        }
        var routine = host.StartRoutine(Body())!;
        t.Step(2);
        Assert.False(reached);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        var (t, host) = Setup();
        using var _ = t;
        IEnumerator Body()
        {
            // Waiting a frame first makes the exception happen during Step and not inside the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var routine = host.StartRoutine(Body())!;
        t.Step();
        Assert.False(routine.IsRunning);
        Assert.Contains("Untitled/Host (Host) routine", Assert.Single(t.Lines(Logging.LogLevel.Exception)), StringComparison.Ordinal);
    }

    [Fact]
    public void Delayed_calls_run_once_when_due_can_be_cancelled_and_die_with_their_owner()
    {
        var (t, host) = Setup();
        using var _ = t;
        var other = t.Add<Host>("Other");
        var calls = new List<string>();
        // A zero delay still waits for the next frame: calls is empty after this line and holds
        // "zero" after one step.
        host.Invoke(() => calls.Add("zero"), 0f);
        host.Invoke(() => calls.Add("tenth"), 0.1f);
        var cancelled = host.Invoke(() => calls.Add("cancelled"), 0.05f);
        other.Invoke(() => calls.Add("orphan"), 0.05f);
        host.CancelInvoke(cancelled);
        Assert.Empty(calls);
        // Only one of the host's calls was cancelled; "zero" and "tenth" are still pending.
        Assert.True(host.IsInvoking());

        t.Step();
        Assert.Equal(["zero"], calls);
        // The orphan call is due after 3 frames. Its owner is destroyed at the end of the second,
        // so the call must be dropped before it is due.
        t.World.Destroy(other);
        t.Step(10);
        Assert.Equal(["zero", "tenth"], calls);
        Assert.False(host.IsInvoking());
    }
}
