namespace Careloom.Platform.Animation;

/// <summary>
/// Remembers how far playback has got and tells which stretch of time each step passed, so that events fire
/// when playback passes them and never twice: a step from <c>from</c> to <c>to</c> passes the times in
/// (from, to]; a looping clip or timeline splits that at each wrap into windows of local time. A jump
/// (<see cref="Seek"/>) passes nothing. The animator uses one per state; timeline signal tracks can use one the
/// same way. A struct: keep it in a field and call it through that field.
/// </summary>
/// <example>
/// <code>
/// foreach (var window in cursor.Advance(playTime, clip.Duration, clip.Loop))
///     for (var i = 0; i &lt; events.Count; i++)
///         if (window.Contains(events[i].Time))
///             Raise(events[i]);
/// </code>
/// </example>
public struct EventCursor
{
    private float time;
    private bool inclusive;

    /// <summary>The playback time (not wrapped) the last step reached.</summary>
    public readonly float Time => time;

    /// <summary>
    /// Puts the cursor at <paramref name="playTime"/> without passing anything. With <paramref name="inclusive"/>
    /// the next step also passes an event exactly at that time (entering a clip at 0 fires its events at 0).
    /// </summary>
    public void Seek(float playTime, bool inclusive = false)
    {
        time = float.IsFinite(playTime) ? playTime : 0f;
        this.inclusive = inclusive;
    }

    /// <summary>
    /// Moves the cursor to <paramref name="playTime"/> and returns the windows of local time passed since the last
    /// step. Local time runs 0..<paramref name="duration"/>; with <paramref name="loop"/> playback time wraps by
    /// the duration, otherwise it stops there. Going backwards passes nothing (and a later step forward passes
    /// those times again).
    /// </summary>
    public EventWindows Advance(float playTime, float duration, bool loop)
    {
        var from = inclusive ? MathF.BitDecrement(time) : time;
        var to = float.IsFinite(playTime) ? playTime : time;
        var windows = new EventWindows(from, to, float.IsFinite(duration) ? MathF.Max(duration, 0f) : 0f, loop);
        time = to;
        inclusive = false;
        return windows;
    }
}
