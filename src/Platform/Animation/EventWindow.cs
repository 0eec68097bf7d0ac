namespace Careloom.Platform.Animation;

/// <summary>
/// A stretch of local time (one pass of a clip or timeline) that playback went through in one step: the times
/// <c>t</c> with <see cref="From"/> &lt; t ≤ <see cref="To"/>. Events at such times have been passed.
/// </summary>
public readonly record struct EventWindow(float From, float To)
{
    /// <summary>True when playback passed <paramref name="time"/> in this window: From &lt; time ≤ To.</summary>
    public bool Contains(float time) => time > From && time <= To;
}
