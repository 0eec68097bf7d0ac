using Careloom.Platform.Logging;

namespace Careloom.Platform.Tweening;

/// <summary>
/// A value animation of one target, advanced in the frame's tweens stage by scaled time. After its delay it captures
/// the target's current value, calls its start callback, moves the value along its easing and, once its duration has
/// passed, writes the end value exactly and calls its completion callback. A killed tween, or one whose target was
/// destroyed, stops where it is and calls nothing more. Settings are chained: <c>tween.SetDelay(1).SetEase(Ease.InQuad)</c>.
/// </summary>
public abstract class Tween
{
    private Action? onStart;
    private Action? onComplete;
    private double elapsed;

    internal Tween(object target, EngineObject owner, float duration)
    {
        Target = target;
        Owner = owner;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>What the tween animates (the fade group, transform or image it was made for).</summary>
    public object Target { get; }

    /// <summary>Seconds from start to end (0 for zero, negative or non-finite durations).</summary>
    public float Duration { get; }

    /// <summary>Seconds before it starts.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing; quadratic out unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once its delay has passed and it has captured its start value.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>True once it has written its end value.</summary>
    public bool IsComplete { get; private set; }

    internal EngineObject Owner { get; }

    /// <summary>Waits this many seconds before starting (negative and non-finite values count as 0).</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Sets the easing.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Called once when the delay has passed and the tween begins.</summary>
    public Tween OnStart(Action? callback)
    {
        onStart = callback;
        return this;
    }

    /// <summary>Called once after the end value has been written.</summary>
    public Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Stops it where it is; no callback runs.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Reads the target's current value as the start.</summary>
    protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0..1).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Writes the end value exactly.</summary>
    protected abstract void ApplyEnd();

    /// <summary>Advances by <paramref name="deltaTime"/>; false once it is no longer active.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive)
            return false;
        if (!Owner.Exists())
        {
            IsActive = false;
            return false;
        }
        elapsed += deltaTime;
        if (elapsed < Delay)
            return true;
        if (!HasStarted)
        {
            HasStarted = true;
            CaptureStart();
            Call(onStart, "start");
            // The start callback may kill it (or destroy its target).
            if (!IsActive || !Owner.Exists())
            {
                IsActive = false;
                return false;
            }
        }
        var time = elapsed - Delay;
        if (time < Duration)
        {
            Apply(Easing.Evaluate(Ease, (float)(time / Duration)));
            return true;
        }
        ApplyEnd();
        IsComplete = true;
        IsActive = false;
        Call(onComplete, "completion");
        return false;
    }

    private void Call(Action? callback, string what)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"tween of {Owner.Describe()} {what} callback");
        }
    }
}
