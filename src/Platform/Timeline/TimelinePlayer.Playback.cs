/*
 * Runs one frame of a timeline. Tick is the entry: a playing timeline goes through Advance,
 * otherwise only a pending evaluation request is served. Advance moves the clock, places the play
 * head by the wrap mode, evaluates the tracks there and hands the stretches of time crossed to
 * SendSignals, so listeners run after the tracks were evaluated.
 */
using Careloom.Platform.Logging;

namespace Careloom.Platform.Timeline;

public sealed partial class TimelinePlayer
{
    /// <summary>One frame of the timeline stage: advance the clock, wrap or hold it, evaluate, then send the signals passed.</summary>
    internal void Tick(double frameDelta)
    {
        try
        {
            if (State == PlayState.Playing && EnsureGraph())
            {
                Advance(frameDelta);
                return;
            }
            if (evaluationPending)
                Evaluate();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()} timeline step");
        }
        finally
        {
            // Cleared on every path: a playing frame evaluates anyway, and a request that failed
            // is not retried.
            evaluationPending = false;
        }
    }

    private void Advance(double frameDelta)
    {
        var graph = Graph!;
        var duration = graph.Duration;
        var from = clock.Time;
        clock.Advance(frameDelta);
        var reached = clock.Time;
        var ended = false;
        if (reached >= duration || reached < 0d)
        {
            switch (ExtrapolationMode)
            {
                case TimelineWrapMode.Loop:
                    // The second modulo keeps backward play in range: with duration 10, 12 gives 2
                    // and -0.5 gives 9.5.
                    clock.Place(duration > 0d ? ((reached % duration) + duration) % duration : 0d);
                    break;
                case TimelineWrapMode.None:
                    if (reached >= duration)
                    {
                        clock.Place(duration);
                        ended = true;
                    }
                    break;
                default:
                    if (reached >= duration)
                    {
                        clock.Place(duration);
                        // Makes Frame report IsPlaying as false for this evaluation, so sound
                        // stops while State stays Playing.
                        heldAtEnd = true;
                    }
                    break;
            }
        }
        // Negative after a forward wrap (9.9 to 0.1 gives -9.8), so the previous time still comes
        // out as 9.9.
        EvaluateGraph(clock.Time - from);
        heldAtEnd = false;
        var windows = cursor.Advance((float)reached, (float)duration, ExtrapolationMode == TimelineWrapMode.Loop);
        // The cursor was given the unwrapped time; the next frame must start from where the head
        // really is.
        if (reached != clock.Time)
            cursor.Seek((float)clock.Time);
        foreach (var window in windows)
            SendSignals(graph, window.From, window.To);
        // Last, because stopping clears the graph's tracks and signals at the very end would be
        // lost.
        if (ended)
            Stop();
    }

    private void SendSignals(TimelineGraph graph, float from, float to)
    {
        var tracks = graph.Tracks;
        for (var t = 0; t < tracks.Count; t++)
        {
            var track = tracks[t];
            var receivers = track.Receivers;
            if (receivers.Length == 0)
                continue;
            var markers = track.Track.Markers;
            for (var m = 0; m < markers.Count; m++)
            {
                if (markers[m] is not SignalEmitter emitter || !emitter.Exists())
                    continue;
                var at = (float)emitter.Time;
                // Open at the start, closed at the end: a marker at 2 fires for 1.9 to 2, not
                // again for 2 to 2.1.
                if (!(at > from && at <= to))
                    continue;
                for (var r = 0; r < receivers.Length; r++)
                {
                    // Caught per receiver, so one that throws does not keep the signal from the
                    // others.
                    try
                    {
                        receivers[r].OnNotify(emitter);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"{Describe()}: signal '{emitter.Signal?.Name}' at {emitter.Time} s");
                    }
                }
                // A listener may have stopped the player or replaced its graph.
                if (!ReferenceEquals(Graph, graph))
                    return;
            }
        }
    }
}
