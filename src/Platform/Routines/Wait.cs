namespace Careloom.Platform.Routines;

/// <summary>Ready-made waits. A routine yields <c>null</c> to wait for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume after rendering, at the end of the current frame.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>Resume once this many scaled seconds have passed (never before the next frame).</summary>
    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume once this many unscaled seconds have passed (never before the next frame).</summary>
    public static WaitForSecondsRealtime RealSeconds(float seconds) => new(seconds);

    /// <summary>Resume when the condition is true; checked at once and then each frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);

    /// <summary>Resume when the condition is false; checked at once and then each frame.</summary>
    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);
}

/// <summary>Resume at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    internal WaitForEndOfFrame() { }
}

/// <summary>Resume after scaled seconds. Holds only the duration, so one instance can be yielded again and again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The duration in scaled seconds.</summary>
    public float Duration { get; } = seconds;
}

/// <summary>Resume after unscaled seconds; reusable like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The duration in unscaled seconds.</summary>
    public float Duration { get; } = seconds;
}

/// <summary>Resume when a condition reaches the expected value.</summary>
public sealed class WaitUntil
{
    private readonly Func<bool> condition;
    private readonly bool expected;

    internal WaitUntil(Func<bool> condition, bool expected)
    {
        this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
        this.expected = expected;
    }

    internal bool IsSatisfied() => condition() == expected;
}
