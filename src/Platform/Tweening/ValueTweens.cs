/*
 * Writes one interpolated property per tween class to its target, for the factory methods in
 * Tweens. CaptureStart stores the current value in from, Apply writes the blend of from and to for
 * an eased share, and ApplyEnd writes to. CaptureStart has to run before Apply, or the blend
 * starts at the default zero value. InertTween is the exception: it touches nothing.
 */
using System.Numerics;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;

namespace Careloom.Platform.Tweening;

internal sealed class FadeTween(CanvasGroup group, float to, float duration) : Tween(group, group, duration)
{
    private float from;

    protected override void CaptureStart() => from = group.Alpha;

    /// <summary>
    /// With from 0.2 and to 1, an eased share of 0.5 gives 0.6. The Alpha setter clamps to 0..1, so
    /// a fade from 0 to 2 is already at 1 halfway through.
    /// </summary>
    protected override void Apply(float eased) => group.Alpha = from + ((to - from) * eased);

    /// <summary>
    /// Writes to itself, since the blend at a share of 1 can miss it by float rounding.
    /// </summary>
    protected override void ApplyEnd() => group.Alpha = to;
}

internal sealed class ScaleTween(Transform transform, Vector3 to, float duration) : Tween(transform, transform.SceneObject, duration)
{
    private Vector3 from;

    protected override void CaptureStart() => from = transform.LocalScale;

    /// <summary>
    /// Vector3.Lerp does not clamp its share: from 1 to 2 at 1.1 gives 2.1, so an easing that
    /// overshoots shows.
    /// </summary>
    protected override void Apply(float eased) => transform.LocalScale = Vector3.Lerp(from, to, eased);

    protected override void ApplyEnd() => transform.LocalScale = to;
}

internal sealed class MoveTween(Transform transform, Vector3 to, float duration, bool local) : Tween(transform, transform.SceneObject, duration)
{
    private Vector3 from;

    protected override void CaptureStart() => from = local ? transform.LocalPosition : transform.Position;

    protected override void Apply(float eased) => Write(Vector3.Lerp(from, to, eased));

    protected override void ApplyEnd() => Write(to);

    /// <summary>
    /// Must use the same space as CaptureStart, or the blend would mix local and world coordinates.
    /// </summary>
    private void Write(Vector3 value)
    {
        if (local)
            transform.LocalPosition = value;
        else
            transform.Position = value;
    }
}

internal sealed class AnchoredMoveTween(RectTransform rect, Vector2 to, float duration) : Tween(rect, rect.SceneObject, duration)
{
    private Vector2 from;

    protected override void CaptureStart() => from = rect.AnchoredPosition;

    protected override void Apply(float eased) => rect.AnchoredPosition = Vector2.Lerp(from, to, eased);

    protected override void ApplyEnd() => rect.AnchoredPosition = to;
}

internal sealed class ColorTween(Graphic graphic, Color to, float duration) : Tween(graphic, graphic, duration)
{
    private Color from;

    protected override void CaptureStart() => from = graphic.Color;

    protected override void Apply(float eased) => graphic.Color = Color.LerpUnclamped(from, to, eased);

    protected override void ApplyEnd() => graphic.Color = to;
}

internal sealed class FillTween(Image image, float to, float duration) : Tween(image, image, duration)
{
    private float from;

    protected override void CaptureStart() => from = image.FillAmount;

    protected override void Apply(float eased) => image.FillAmount = from + ((to - from) * eased);

    protected override void ApplyEnd() => image.FillAmount = to;
}

internal sealed class FloatTween(object target, EngineObject owner, Func<float> getter, Action<float> setter, float to, float duration)
    : Tween(target, owner, duration)
{
    private float from;

    /// <summary>
    /// The getter is read only here; Apply works from this stored value, so changes made elsewhere
    /// meanwhile are overwritten, not added to.
    /// </summary>
    protected override void CaptureStart() => from = getter();

    protected override void Apply(float eased) => setter(from + ((to - from) * eased));

    protected override void ApplyEnd() => setter(to);
}

// Stands in for a tween whose target was missing: it is dead from the start, so chained settings are harmless.
internal sealed class InertTween : Tween
{
    private static readonly SceneObject Nobody = new("(missing tween target)");

    private InertTween()
        : base(Nobody, Nobody, 0f)
    {
    }

    public static InertTween Create()
    {
        // A new instance per call keeps settings chained on one from reaching another; only Nobody
        // is shared.
        var tween = new InertTween();
        tween.Kill();
        return tween;
    }

    protected override void CaptureStart() { }

    protected override void Apply(float eased) { }

    protected override void ApplyEnd() { }
}
