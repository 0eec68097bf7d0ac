using System.Numerics;
using Careloom.Platform.Events;

namespace Careloom.Platform.UI;

/// <summary>
/// A vertical scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> by drag and wheel, clamped so it
/// never leaves a gap. <see cref="VerticalNormalizedPosition"/> is 1 with the content's top at the viewport's top and
/// 0 with its bottom at the viewport's bottom; a linked <see cref="VerticalScrollbar"/> follows and drives it.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The moving content (a child of the viewport).</summary>
    public RectTransform? Content;

    /// <summary>The visible window; null uses the scroll view's own rectangle.</summary>
    public RectTransform? Viewport;

    /// <summary>The scroll bar that shows and sets the position, or null.</summary>
    public Scrollbar? VerticalScrollbar;

    /// <summary>Content units moved per wheel notch.</summary>
    public float ScrollSensitivity = 50f;

    /// <summary>Invoked with the new normalized position whenever the content moves.</summary>
    public WiredEvent<float> OnValueChanged = new();

    private Action<float>? scrollbarListener;
    private Scrollbar? listenedScrollbar;
    private float lastReported = float.NaN;

    /// <summary>The rectangle content scrolls in.</summary>
    public RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    /// <summary>True when the content is taller than the viewport, so it can move.</summary>
    public bool CanScroll => Measure(out var view, out var content) && content.Height > view.Height;

    /// <summary>1 at the top, 0 at the bottom; 1 when the content fits. Setting it moves the content (clamped).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Measure(out var view, out var content) || content.Height <= view.Height)
                return 1f;
            return MathUtil.Clamp01((view.YMin - content.YMin) / (content.Height - view.Height));
        }
        set
        {
            if (float.IsNaN(value) || !Measure(out var view, out var content) || content.Height <= view.Height)
                return;
            var targetMin = view.YMin - (MathUtil.Clamp01(value) * (content.Height - view.Height));
            MoveContent(targetMin - content.YMin);
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData pointer) { }

    /// <inheritdoc />
    public void OnDrag(PointerEventData pointer)
    {
        var view = ViewRect;
        if (view is null || !view.ScreenToLocal(pointer.Position, out var now) || !view.ScreenToLocal(pointer.Position - pointer.Delta, out var before))
            return;
        ScrollBy(now.Y - before.Y);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData pointer) { }

    /// <inheritdoc />
    public void OnScroll(PointerEventData pointer) => ScrollBy(-pointer.ScrollDelta.Y * ScrollSensitivity);

    /// <summary>Moves the content up by <paramref name="dy"/> viewport units (down when negative), clamped.</summary>
    public void ScrollBy(float dy)
    {
        if (!Measure(out var view, out var content) || content.Height <= view.Height || dy == 0f)
            return;
        // Content bottom may go no higher than the viewport bottom and no lower than where its top meets the viewport top.
        var lowest = view.YMin - (content.Height - view.Height);
        var targetMin = Math.Clamp(content.YMin + dy, lowest, view.YMin);
        MoveContent(targetMin - content.YMin);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        scrollbarListener ??= OnScrollbarChanged;
        Listen();
        SyncScrollbar();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (listenedScrollbar is not null && scrollbarListener is not null)
            listenedScrollbar.OnValueChanged?.RemoveListener(scrollbarListener);
        listenedScrollbar = null;
    }

    // Content may be resized or moved by other code; the bar follows once per frame.
    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!ReferenceEquals(listenedScrollbar, VerticalScrollbar))
        {
            OnDisable();
            Listen();
        }
        SyncScrollbar();
    }

    private void Listen()
    {
        if (VerticalScrollbar.Exists() && scrollbarListener is not null)
        {
            VerticalScrollbar.OnValueChanged?.AddListener(scrollbarListener);
            listenedScrollbar = VerticalScrollbar;
        }
    }

    private void OnScrollbarChanged(float value) => VerticalNormalizedPosition = value;

    private void MoveContent(float dy)
    {
        if (dy == 0f || Content is null || ViewRect is not { } view)
            return;
        var worldDelta = view.TransformPoint(new Vector3(0f, dy, 0f)) - view.TransformPoint(Vector3.Zero);
        Content.Position += worldDelta;
        SyncScrollbar();
    }

    private void SyncScrollbar()
    {
        if (!Measure(out var view, out var content))
            return;
        var position = VerticalNormalizedPosition;
        if (VerticalScrollbar.Exists())
        {
            VerticalScrollbar.Size = content.Height > 0f ? MathUtil.Clamp01(view.Height / content.Height) : 1f;
            VerticalScrollbar.SetValueWithoutNotify(position);
        }
        if (position != lastReported)
        {
            var first = float.IsNaN(lastReported);
            lastReported = position;
            if (!first)
                OnValueChanged?.Invoke(position);
        }
    }

    // Viewport and content rectangles in viewport units.
    private bool Measure(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var viewRect = ViewRect;
        if (viewRect is null || Content is null || !Content.SceneObject.Exists())
            return false;
        view = viewRect.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = viewRect.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        content = Rect.FromMinMax(min, max);
        return true;
    }
}
