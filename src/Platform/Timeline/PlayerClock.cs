namespace Careloom.Platform.Timeline;

/// <summary>
/// A player's own time: what it drives is evaluated at <see cref="Time"/>, not advanced by deltas, so seeking and
/// replaying give the same picture.
/// </summary>
public sealed class PlayerClock
{
    /// <summary>Seconds on the timeline.</summary>
    public double Time { get; private set; }

    /// <summary>Timeline seconds per frame second (0 holds the play head).</summary>
    public double Speed { get; set; } = 1d;

    /// <summary>True while the clock does not advance.</summary>
    public bool Paused { get; set; } = true;

    /// <summary>Counts jumps, so what follows the clock knows that time did not pass between two readings.</summary>
    public int SeekCount { get; private set; }

    /// <summary>Advances by <paramref name="frameDelta"/> seconds at <see cref="Speed"/> unless paused.</summary>
    public void Advance(double frameDelta)
    {
        if (!Paused && double.IsFinite(Speed))
            Time += frameDelta * Speed;
    }

    /// <summary>Jumps to <paramref name="time"/>: the next evaluation samples there; no signal fires for the jump.</summary>
    public void Seek(double time)
    {
        Time = double.IsFinite(time) ? time : 0d;
        SeekCount++;
    }

    /// <summary>Moves to where playback wrapped or held (not a jump: what was passed on the way counts as passed).</summary>
    internal void Place(double time) => Time = time;
}
