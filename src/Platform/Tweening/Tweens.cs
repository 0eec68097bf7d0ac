using System.Numerics;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;

namespace Careloom.Platform.Tweening;

/// <summary>
/// Makes tweens. Each runs in the tweens stage of its target's world from the frame it is made in (the next frame when
/// made after that step), with the default easing (quadratic out) and no delay unless set. A target that is destroyed
/// or has no world gives a tween that never runs, with a warning.
/// </summary>
public static class Tweens
{
    /// <summary>Fades a fade group's alpha to <paramref name="to"/> (only the alpha: the flags are left alone).</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration) =>
        Register(group, group is null ? null : new FadeTween(group, to, duration));

    /// <summary>Scales a transform's local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        Register(transform?.SceneObject, transform is null ? null : new ScaleTween(transform, to, duration));

    /// <summary>Moves a transform's world position to <paramref name="to"/> (screen pixels for UI on an overlay canvas).</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration) =>
        Register(transform?.SceneObject, transform is null ? null : new MoveTween(transform, to, duration, local: false));

    /// <summary>Moves a transform's local position to <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        Register(transform?.SceneObject, transform is null ? null : new MoveTween(transform, to, duration, local: true));

    /// <summary>Moves a rect transform's anchored position to <paramref name="to"/>.</summary>
    public static Tween MoveAnchored(RectTransform rect, Vector2 to, float duration) =>
        Register(rect?.SceneObject, rect is null ? null : new AnchoredMoveTween(rect, to, duration));

    /// <summary>Colours an image or label to <paramref name="to"/>, every channel.</summary>
    public static Tween Color(Graphic graphic, Color to, float duration) =>
        Register(graphic, graphic is null ? null : new ColorTween(graphic, to, duration));

    /// <summary>Moves an image's fill amount to <paramref name="to"/>.</summary>
    public static Tween Fill(Image image, float to, float duration) =>
        Register(image, image is null ? null : new FillTween(image, to, duration));

    /// <summary>
    /// Tweens any float through a getter and setter; <paramref name="target"/> is what <see cref="Kill"/> matches and
    /// <paramref name="owner"/> the object whose destruction drops the tween.
    /// </summary>
    public static Tween To(object target, EngineObject owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Register(owner, owner is null ? null : new FloatTween(target, owner, getter, setter, to, duration));
    }

    /// <summary>Kills every active tween of <paramref name="target"/> (none of their callbacks run); returns how many.</summary>
    public static int Kill(object? target)
    {
        if (target is null)
            return 0;
        var world = WorldOf(target);
        return world?.TweensIfStarted?.Kill(target) ?? 0;
    }

    /// <summary>True when <paramref name="target"/> has an active tween.</summary>
    public static bool IsTweening(object? target)
    {
        if (target is null)
            return false;
        var world = WorldOf(target);
        return world?.TweensIfStarted?.IsTweening(target) ?? false;
    }

    // Scene things reach their world through their object; any other target is looked for in the current world.
    private static World? WorldOf(object target) => target switch
    {
        Component c => c.World,
        Transform t => t.SceneObject.World,
        SceneObject o => o.World,
        _ => World.Current,
    };

    private static Tween Register(EngineObject? owner, Tween? tween)
    {
        if (tween is null)
        {
            Log.Warning("Tween not started: its target is missing");
            return InertTween.Create();
        }
        var world = owner switch
        {
            Component c => c.World,
            SceneObject o => o.World,
            _ => null,
        };
        if (!owner.Exists() || world is null)
        {
            Log.Warning($"Tween of {owner?.Describe() ?? "nothing"} not started: its target is {(owner.Exists() ? "not in a world" : "destroyed")}");
            tween.Kill();
            return tween;
        }
        world.Tweens.Add(tween);
        return tween;
    }
}
