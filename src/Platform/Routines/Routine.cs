using System.Collections;

namespace Careloom.Platform.Routines;

/// <summary>A running timed routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> Stack = new(2);
    private List<Routine>? waiters;

    internal Routine(Component owner, RoutineScheduler scheduler)
    {
        Owner = owner;
        Scheduler = scheduler;
    }

    /// <summary>The component that runs it.</summary>
    public Component Owner { get; }

    /// <summary>True until it ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal RoutineScheduler Scheduler { get; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal long WaitingSinceFrame { get; set; }

    internal WaitUntil? Condition { get; set; }

    internal AsyncOperation? Operation { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Stops it where it is; it never resumes and routines waiting on it carry on.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        Finish();
    }

    internal void AddWaiter(Routine waiter) => (waiters ??= []).Add(waiter);

    internal void Finish()
    {
        IsRunning = false;
        Stack.Clear();
        Condition = null;
        Operation = null;
        Awaited = null;
        Owner.UntrackRoutine(this);
        var pending = waiters;
        waiters = null;
        if (pending is null)
            return;
        foreach (var waiter in pending)
        {
            if (waiter.IsRunning && waiter.Kind == WaitKind.Routine && ReferenceEquals(waiter.Awaited, this))
                Scheduler.Advance(waiter);
        }
    }
}

internal enum WaitKind
{
    None,
    NextFrame,
    EndOfFrame,
    Seconds,
    RealSeconds,
    Condition,
    Operation,
    Routine,
}
