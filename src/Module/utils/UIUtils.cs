using System.Collections;
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// Timed routines that animate one property of one UI element and then call an optional completion callback.
/// Start them on one of the caller's own components in the same call: the first step runs inside the start call,
/// the rest once per frame on the scaled frame time. Stopping the component's routines (or deactivating or destroying
/// its object) stops a routine where it is, without its callback.
/// </summary>
public static class UIUtils
{
    /// <summary>
    /// Waits one frame, fades <paramref name="from"/> out (then takes its interaction away), gives
    /// <paramref name="to"/> interaction and fades it in, then calls back: one frame plus twice
    /// <paramref name="duration"/>. Either group may be absent.
    /// </summary>
    public static IEnumerator TransitionCanvasGroups(CanvasGroup? from, CanvasGroup? to, float duration, Action? completionHandler = null)
    {
        yield return null;
        if (from.Exists())
        {
            yield return FadeCanvasAlphaOverTime(from, 0f, duration);
            ToggleCanvasGroupInteraction(from, false);
        }
        if (to.Exists())
        {
            ToggleCanvasGroupInteraction(to, true);
            yield return FadeCanvasAlphaOverTime(to, 1f, duration);
        }
        completionHandler?.Invoke();
    }

    /// <summary>Fades a group's alpha linearly to <paramref name="to"/>; its interaction flags are left alone.</summary>
    public static IEnumerator FadeCanvasAlphaOverTime(CanvasGroup target, float to, float duration, Action? completionHandler = null)
    {
        if (!Present(target, nameof(FadeCanvasAlphaOverTime)))
            yield break;
        var start = target.Alpha;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            target.Alpha = start + ((to - start) * Fraction(elapsed, duration));
            yield return null;
            if (!Present(target, nameof(FadeCanvasAlphaOverTime)))
                yield break;
            elapsed += DeltaTime(target);
        }
        target.Alpha = to;
        completionHandler?.Invoke();
    }

    /// <summary>
    /// Moves an element's world position linearly in x and y to <paramref name="to"/>; z is written as 0 from the
    /// first step on.
    /// </summary>
    public static IEnumerator MoveRectTransformOverTime(RectTransform target, Vector2 to, float duration, Action? completionHandler = null)
    {
        if (!Present(target, nameof(MoveRectTransformOverTime)))
            yield break;
        var position = target.Position;
        var start = new Vector2(position.X, position.Y);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var current = start + ((to - start) * Fraction(elapsed, duration));
            target.Position = new Vector3(current, 0f);
            yield return null;
            if (!Present(target, nameof(MoveRectTransformOverTime)))
                yield break;
            elapsed += DeltaTime(target);
        }
        target.Position = new Vector3(to, 0f);
        completionHandler?.Invoke();
    }

    /// <summary>
    /// Moves an element's anchored position to <paramref name="to"/> along <paramref name="curve"/>: each step first
    /// adds the frame time, then places the element at the curve's value (clamped to 0..1) for the share of
    /// <paramref name="duration"/> passed; it runs while that time is at most the duration, so it always takes at
    /// least one frame step, then lands on <paramref name="to"/>.
    /// </summary>
    public static IEnumerator AnimateRectTransformOverTime(AnimationCurve curve, RectTransform target, Vector2 to, float duration, Action? completionHandler = null)
    {
        if (!Present(target, nameof(AnimateRectTransformOverTime)))
            yield break;
        var start = target.AnchoredPosition;
        var journey = 0f;
        while (journey <= duration)
        {
            journey += DeltaTime(target);
            // A zero duration counts as already complete rather than dividing zero by zero.
            var fraction = duration > 0f ? Clamp01(journey / duration) : 1f;
            var eased = Clamp01(curve is null ? fraction : curve.Evaluate(fraction));
            target.AnchoredPosition = start + ((to - start) * eased);
            yield return null;
            if (!Present(target, nameof(AnimateRectTransformOverTime)))
                yield break;
        }
        target.AnchoredPosition = to;
        completionHandler?.Invoke();
    }

    /// <summary>Scales an element's local scale linearly per axis to <paramref name="to"/>.</summary>
    public static IEnumerator ScaleRectTransformOverTime(RectTransform target, Vector3 to, float duration, Action? completionHandler = null)
    {
        if (!Present(target, nameof(ScaleRectTransformOverTime)))
            yield break;
        var start = target.LocalScale;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            target.LocalScale = start + ((to - start) * Fraction(elapsed, duration));
            yield return null;
            if (!Present(target, nameof(ScaleRectTransformOverTime)))
                yield break;
            elapsed += DeltaTime(target);
        }
        target.LocalScale = to;
        completionHandler?.Invoke();
    }

    /// <summary>Moves an image's fill amount linearly to <paramref name="to"/>.</summary>
    public static IEnumerator MoveImageFillOverTime(Image target, float to, float duration, Action? completionHandler = null)
    {
        if (!Present(target, nameof(MoveImageFillOverTime)))
            yield break;
        var start = target.FillAmount;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            target.FillAmount = start + ((to - start) * Fraction(elapsed, duration));
            yield return null;
            if (!Present(target, nameof(MoveImageFillOverTime)))
                yield break;
            elapsed += DeltaTime(target);
        }
        target.FillAmount = to;
        completionHandler?.Invoke();
    }

    /// <summary>Colours an image linearly per channel (red, green, blue, alpha) to <paramref name="to"/>.</summary>
    public static IEnumerator ColorImageOverTime(Image target, Color to, float duration, Action? completionHandler = null)
    {
        if (!Present(target, nameof(ColorImageOverTime)))
            yield break;
        var start = target.Color;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            target.Color = Color.LerpUnclamped(start, to, Fraction(elapsed, duration));
            yield return null;
            if (!Present(target, nameof(ColorImageOverTime)))
                yield break;
            elapsed += DeltaTime(target);
        }
        target.Color = to;
        completionHandler?.Invoke();
    }

    private static void ToggleCanvasGroupInteraction(CanvasGroup targetGroup, bool isEnabled)
    {
        targetGroup.Interactable = isEnabled;
        targetGroup.BlocksInput = isEnabled;
    }

    // Only reached while elapsed < duration, so duration is positive here.
    private static float Fraction(float elapsed, float duration) => Clamp01(elapsed / duration);

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);

    private static float DeltaTime(Component target) => target.World?.Time.DeltaTime ?? 0f;

    private static float DeltaTime(Transform target) => target.SceneObject.World?.Time.DeltaTime ?? 0f;

    private static bool Present(Component? target, string routine)
    {
        if (target.Exists())
            return true;
        Log.Warning($"UIUtils.{routine}: target is missing or destroyed; routine ended");
        return false;
    }

    private static bool Present(Transform? target, string routine)
    {
        if (target is not null && target.SceneObject.Exists())
            return true;
        Log.Warning($"UIUtils.{routine}: target is missing or destroyed; routine ended");
        return false;
    }
}
