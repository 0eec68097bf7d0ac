using System.Numerics;
using Careloom.Platform.Events;

namespace Careloom.Platform.UI;

/// <summary>
/// A vertical scroll bar: <see cref="Value"/> is 1 with the handle at the top and 0 at the bottom. The handle fills
/// <see cref="Size"/> of its parent (the sliding area) and follows a drag; pressing the track moves the handle there.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    /// <summary>The handle; its parent is the sliding area.</summary>
    public RectTransform? HandleRect;

    /// <summary>Invoked with the new value whenever it changes.</summary>
    public WiredEvent<float> OnValueChanged = new();

    [Serialized]
    private float value = 1f;

    [Serialized]
    private float size = 0.2f;

    private float grabOffset;

    /// <summary>Position 0..1: 1 at the top, 0 at the bottom (clamped; NaN is ignored).</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share 0..1 of the sliding area.</summary>
    public float Size
    {
        get => size;
        set
        {
            if (float.IsNaN(value))
                return;
            size = MathUtil.Clamp01(value);
            UpdateHandle();
        }
    }

    /// <summary>Sets the value without invoking <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsInteractable() || HandleRect is null || !TrackPoint(pointer.Position, out var y, out var track))
            return;
        var handle = HandleArea(track);
        if (y >= handle.YMin && y <= handle.YMax)
        {
            grabOffset = y - handle.Center.Y;
            return;
        }
        grabOffset = 0f;
        MoveHandleCentreTo(y, track);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData pointer) { }

    /// <inheritdoc />
    public void OnDrag(PointerEventData pointer)
    {
        if (IsInteractable() && TrackPoint(pointer.Position, out var y, out var track))
            MoveHandleCentreTo(y - grabOffset, track);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue))
            return;
        newValue = MathUtil.Clamp01(newValue);
        if (newValue == value)
        {
            UpdateHandle();
            return;
        }
        value = newValue;
        UpdateHandle();
        if (notify)
            OnValueChanged?.Invoke(value);
    }

    private void MoveHandleCentreTo(float y, Rect track)
    {
        var movable = track.Height * (1f - size);
        if (movable <= 0f)
            return;
        var handleBottom = y - (track.Height * size * 0.5f);
        Value = (handleBottom - track.YMin) / movable;
    }

    private Rect HandleArea(Rect track)
    {
        var bottom = track.YMin + (track.Height * (1f - size) * value);
        return new Rect(track.X, bottom, track.Width, track.Height * size);
    }

    private bool TrackPoint(Vector2 screenPoint, out float y, out Rect track)
    {
        y = 0f;
        track = default;
        if (HandleRect?.Parent is not RectTransform area || !area.ScreenToLocal(screenPoint, out var local))
            return false;
        y = local.Y;
        track = area.Rect;
        return true;
    }

    private void UpdateHandle()
    {
        if (HandleRect is null || !HandleRect.SceneObject.Exists())
            return;
        var bottom = (1f - size) * value;
        HandleRect.AnchorMin = new Vector2(0f, bottom);
        HandleRect.AnchorMax = new Vector2(1f, bottom + size);
        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }
}
