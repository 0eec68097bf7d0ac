namespace Careloom.Platform.Animation;

/// <summary>
/// The windows of local time one step of an <see cref="EventCursor"/> passed, one per pass of a looping clip;
/// enumerate it with <c>foreach</c> (a struct enumerator, nothing allocated).
/// </summary>
public struct EventWindows
{
    /// <summary>Passes of a loop reported for one step at most; a step spanning more reports the first ones.</summary>
    public const int MaxPasses = 8;

    private readonly float from;
    private readonly float to;
    private readonly float duration;
    private readonly bool loop;
    private readonly int first;
    private readonly int count;
    private int index;

    internal EventWindows(float from, float to, float duration, bool loop)
    {
        this.from = from;
        this.to = to;
        this.duration = duration;
        this.loop = loop && duration > 0f;
        index = -1;
        if (!(to > from))
        {
            first = 0;
            count = 0;
        }
        else if (!this.loop)
        {
            first = 0;
            count = from >= duration ? 0 : 1;
        }
        else
        {
            first = (int)MathF.Floor(MathF.Max(from, 0f) / duration);
            var last = (int)MathF.Floor(to / duration);
            count = Math.Min(last - first + 1, MaxPasses);
        }
    }

    /// <summary>Number of windows.</summary>
    public readonly int Count => count;

    /// <summary>The window the enumerator stands on.</summary>
    public readonly EventWindow Current
    {
        get
        {
            if (!loop)
                return new EventWindow(from, MathF.Min(to, duration));
            var offset = (first + index) * duration;
            return new EventWindow(from - offset, to - offset);
        }
    }

    /// <summary>Steps to the next window.</summary>
    public bool MoveNext() => ++index < count;

    /// <summary>The enumerator of a <c>foreach</c>: the windows themselves.</summary>
    public readonly EventWindows GetEnumerator() => this;
}
