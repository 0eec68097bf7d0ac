/*
 * Keeps delayed calls in one list, in the order they were scheduled, and runs the due ones from
 * RunDue. Cancelling only clears an entry's Action, so indices stay put while RunDue walks the
 * list. RunDue ends by sweeping out cleared entries and those of destroyed owners.
 */
using Careloom.Platform.Logging;

namespace Careloom.Platform.Routines;

/// <summary>Delayed calls of components: each runs once, in the routine step of the first frame at or after its time.</summary>
internal sealed class DelayedCallQueue(FrameTime time)
{
    private readonly List<Entry> entries = new(256);
    private long nextId;
    private bool running;

    /// <summary>
    /// Counts cancelled entries too, until RunDue sweeps them out.
    /// </summary>
    public int Count => entries.Count;

    public DelayedCall Schedule(Component owner, Action action, float seconds)
    {
        // Ids start at 1, which leaves 0 to the default handle.
        var id = ++nextId;
        var delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        entries.Add(new Entry(id, owner, action, time.Time + delay, time.FrameCount));
        return new DelayedCall(id);
    }

    public void Cancel(DelayedCall call)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Id == call.Id)
            {
                entries[i] = entries[i] with { Action = null };
                return;
            }
        }
    }

    public void CancelAll(Component owner)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (ReferenceEquals(entries[i].Owner, owner))
                entries[i] = entries[i] with { Action = null };
        }
    }

    public bool HasAny(Component owner)
    {
        foreach (var e in entries)
        {
            if (e.Action is not null && ReferenceEquals(e.Owner, owner))
                return true;
        }
        return false;
    }

    /// <summary>Runs the calls that are due; calls scheduled while running wait for a later frame.</summary>
    public void RunDue()
    {
        // A nested run would sweep the list and shift the indices the outer loop still uses.
        if (running)
            return;
        running = true;
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            // With delay 0, a call scheduled in frame 10 is skipped while FrameCount is 10 and
            // runs in frame 11 at the earliest.
            if (entry.Action is null || entry.ScheduledFrame >= time.FrameCount || time.Time < entry.DueAt)
                continue;
            // Cleared before the call, so an action that throws is still spent and HasAny no
            // longer counts it.
            entries[i] = entry with { Action = null };
            if (entry.Owner.IsDestroyed)
                continue;
            try
            {
                entry.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{entry.Owner.Describe()} delayed call");
            }
        }
        entries.RemoveAll(static e => e.Action is null || e.Owner.IsDestroyed);
        running = false;
    }

    private readonly record struct Entry(long Id, Component Owner, Action? Action, double DueAt, long ScheduledFrame);
}
