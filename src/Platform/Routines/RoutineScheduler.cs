using System.Collections;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Routines;

/// <summary>
/// Runs timed routines. Frame waits (next frame, seconds, conditions, operations) resume in the routine step of a
/// later frame; end-of-frame waits resume after rendering. A routine waiting on another resumes the moment that
/// one ends.
/// </summary>
internal sealed class RoutineScheduler(FrameTime time)
{
    private List<Routine> frameWaits = new(256);
    private List<Routine> frameWaitsNext = new(256);
    private List<Routine> endOfFrameWaits = new(64);
    private List<Routine> endOfFrameWaitsNext = new(64);

    public int WaitingCount => frameWaits.Count + endOfFrameWaits.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, this);
        routine.Stack.Add(body);
        owner.TrackRoutine(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes every frame wait that is due, in the order the waits began.</summary>
    public void ResumeFrameWaits()
    {
        (frameWaits, frameWaitsNext) = (frameWaitsNext, frameWaits);
        // frameWaitsNext now holds the routines to examine; new waits go to frameWaits.
        var current = frameWaitsNext;
        for (var i = 0; i < current.Count; i++)
        {
            var routine = current[i];
            if (!routine.IsRunning || routine.Kind is WaitKind.EndOfFrame or WaitKind.Routine or WaitKind.None)
                continue;
            if (IsDue(routine))
                Advance(routine);
            else
                frameWaits.Add(routine);
        }
        current.Clear();
    }

    /// <summary>Resumes every routine that waited for the end of this frame.</summary>
    public void ResumeEndOfFrameWaits()
    {
        (endOfFrameWaits, endOfFrameWaitsNext) = (endOfFrameWaitsNext, endOfFrameWaits);
        var current = endOfFrameWaitsNext;
        for (var i = 0; i < current.Count; i++)
        {
            var routine = current[i];
            if (routine.IsRunning && routine.Kind == WaitKind.EndOfFrame)
                Advance(routine);
        }
        current.Clear();
    }

    private bool IsDue(Routine routine)
    {
        if (routine.WaitingSinceFrame >= time.FrameCount)
            return false;
        return routine.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => time.Time >= routine.ResumeAt,
            WaitKind.RealSeconds => time.UnscaledTime >= routine.ResumeAt,
            WaitKind.Condition => CheckCondition(routine),
            WaitKind.Operation => routine.Operation!.IsDone,
            _ => false,
        };
    }

    private static bool CheckCondition(Routine routine)
    {
        try
        {
            return routine.Condition!.IsSatisfied();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{routine.Owner.Describe()} routine condition");
            routine.Finish();
            return false;
        }
    }

    /// <summary>Runs the routine until it yields a wait that is not yet satisfied, or ends.</summary>
    public void Advance(Routine routine)
    {
        while (routine.IsRunning)
        {
            if (routine.Owner.IsDestroyed)
            {
                routine.Finish();
                return;
            }
            var stack = routine.Stack;
            var top = stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{routine.Owner.Describe()} routine");
                routine.Finish();
                return;
            }
            // The step may have stopped its own routine (StopAllRoutines, deactivating its object).
            if (!routine.IsRunning)
                return;
            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count == 0)
                {
                    routine.Finish();
                    return;
                }
                continue;
            }
            if (Suspend(routine, top.Current))
                return;
        }
    }

    /// <summary>Registers the wait; false when it is already satisfied and the routine goes on at once.</summary>
    private bool Suspend(Routine routine, object? yielded)
    {
        routine.WaitingSinceFrame = time.FrameCount;
        switch (yielded)
        {
            case null:
                routine.Kind = WaitKind.NextFrame;
                frameWaits.Add(routine);
                return true;
            case WaitForEndOfFrame:
                routine.Kind = WaitKind.EndOfFrame;
                endOfFrameWaits.Add(routine);
                return true;
            case WaitForSeconds seconds:
                routine.Kind = WaitKind.Seconds;
                routine.ResumeAt = time.Time + seconds.Duration;
                frameWaits.Add(routine);
                return true;
            case WaitForSecondsRealtime real:
                routine.Kind = WaitKind.RealSeconds;
                routine.ResumeAt = time.UnscaledTime + real.Duration;
                frameWaits.Add(routine);
                return true;
            case WaitUntil condition:
                routine.Condition = condition;
                routine.Kind = WaitKind.Condition;
                if (CheckCondition(routine))
                {
                    routine.Condition = null;
                    return false;
                }
                if (!routine.IsRunning)
                    return true;
                frameWaits.Add(routine);
                return true;
            case AsyncOperation operation:
                routine.Operation = operation;
                routine.Kind = WaitKind.Operation;
                frameWaits.Add(routine);
                return true;
            case Routine other:
                if (!other.IsRunning || ReferenceEquals(other, routine))
                    return false;
                routine.Kind = WaitKind.Routine;
                routine.Awaited = other;
                other.AddWaiter(routine);
                return true;
            case IEnumerator nested:
                routine.Stack.Add(nested);
                return false;
            default:
                // Anything else waits one frame.
                routine.Kind = WaitKind.NextFrame;
                frameWaits.Add(routine);
                return true;
        }
    }

    /// <summary>Drops stopped routines from the wait lists so they can be collected.</summary>
    public void Compact()
    {
        frameWaits.RemoveAll(static r => !r.IsRunning);
        endOfFrameWaits.RemoveAll(static r => !r.IsRunning);
    }
}
