using Careloom.Platform.Rendering;

namespace Careloom.Platform.UI;

/// <summary>
/// Base of the elements the user operates (buttons, toggles, scroll bars): an interactable flag that fade groups
/// above can override, and a tint of its target graphic for the normal, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The graphic tinted for the states (often the element's own image).</summary>
    public Graphic? TargetGraphic;

    /// <summary>Tint when idle.</summary>
    public Color NormalColor = Color.White;

    /// <summary>Tint while pressed.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Tint when not interactable.</summary>
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [Serialized]
    private bool interactable = true;

    private int pressCount;

    /// <summary>The element's own interactable flag.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    /// <summary>True while a pointer that went down on it is held.</summary>
    public bool IsPressed => pressCount > 0;

    /// <summary>True when it responds: its flag is set, it is active and enabled, and every fade group above is interactable.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.IsInteractableAt(SceneObject);

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData pointer)
    {
        if (!IsInteractable())
            return;
        pressCount++;
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData pointer)
    {
        if (pressCount > 0)
            pressCount--;
        ApplyTint();
    }

    /// <inheritdoc />
    protected override void OnEnable() => ApplyTint();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        pressCount = 0;
        ApplyTint();
    }

    // Fade groups above may change at any time; the tint follows once per frame, before drawing.
    /// <inheritdoc />
    protected override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (TargetGraphic.Exists())
            TargetGraphic.TintColor = CurrentTint;
    }
}
