namespace Careloom.Platform.UI;

/// <summary>
/// A fade group: an alpha, an interactable flag and a blocks-input flag that apply to the object and everything
/// below it. Nested groups combine: alphas multiply, the flags are and-ed, up to and including a group that
/// ignores its parents. Alpha does not affect hit testing; blocks-input does.
/// </summary>
public sealed class CanvasGroup : Component, IFadeGroup
{
    /// <summary>True stops the combination here: groups above this one do not apply below it.</summary>
    public bool IgnoreParentGroups;

    [Serialized]
    private float alpha = 1f;

    [Serialized]
    private bool interactable = true;

    [Serialized]
    private bool blocksInput = true;

    /// <summary>False makes buttons, toggles and scroll bars below unresponsive (they are still hit).</summary>
    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>False lets hit tests pass through everything below.</summary>
    public bool BlocksInput
    {
        get => blocksInput;
        set => blocksInput = value;
    }

    /// <summary>Opacity 0..1 (values outside are clamped; NaN becomes 0).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>The product of the alphas of the enabled groups on the object and its ancestors.</summary>
    public static float GetEffectiveAlpha(SceneObject sceneObject)
    {
        var result = 1f;
        for (var o = sceneObject; o is not null; o = o.Parent)
        {
            var components = o.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, IsDestroyed: false } group)
                {
                    result *= group.alpha;
                    stop |= group.IgnoreParentGroups;
                }
            }
            if (stop)
                break;
        }
        return result;
    }

    /// <summary>True unless an applying group is not interactable.</summary>
    public static bool IsInteractableAt(SceneObject sceneObject) => AllGroups(sceneObject, interactable: true);

    /// <summary>True unless an applying group lets input pass through.</summary>
    public static bool BlocksInputAt(SceneObject sceneObject) => AllGroups(sceneObject, interactable: false);

    private static bool AllGroups(SceneObject sceneObject, bool interactable)
    {
        for (var o = sceneObject; o is not null; o = o.Parent)
        {
            var components = o.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, IsDestroyed: false } group)
                {
                    if (!(interactable ? group.interactable : group.blocksInput))
                        return false;
                    stop |= group.IgnoreParentGroups;
                }
            }
            if (stop)
                break;
        }
        return true;
    }
}
