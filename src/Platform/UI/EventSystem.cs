using System.Numerics;
using Careloom.Platform.Input;
using Careloom.Platform.Logging;

namespace Careloom.Platform.UI;

/// <summary>
/// Turns the frame's input into UI events. Each frame (in its update) it hit-tests the pointers against the enabled
/// canvases and sends press, release, click, drag and wheel events to the nearest handler at or above the frontmost
/// hit. Touches drive the pointers while any finger is down; otherwise the mouse's left button and wheel do.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold = 10f;

    private readonly List<UiHit> hits = new(32);
    private readonly List<UiHit> canvasHits = new(32);
    private readonly List<Canvas> sortedCanvases = new(8);
    private readonly List<PointerEventData> pointers = new(4);
    private readonly PointerEventData scrollPointer = new();

    /// <summary>The current event system of the current world: the most recently enabled one, or null.</summary>
    public static EventSystem? Current => World.Current?.Ui.CurrentEventSystem;

    /// <summary>The pointers currently tracked (pressed ones and the mouse).</summary>
    public IReadOnlyList<PointerEventData> Pointers => pointers;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every element under a screen point, front to back: canvases
    /// by descending sort order, then later-drawn elements first. Only active, enabled raycast targets count, inside
    /// every enclosing mask, under fade groups that block input.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var world = World;
        if (world is null)
            return;
        var ui = world.Ui;
        ui.SyncCanvases();
        // Front first: the draw order walked backwards.
        ui.RootCanvasesInDrawOrder(sortedCanvases);
        for (var i = sortedCanvases.Count - 1; i >= 0; i--)
        {
            var canvas = sortedCanvases[i];
            canvasHits.Clear();
            Collect(canvas.SceneObject, screenPoint, canvas, canvasHits);
            for (var j = canvasHits.Count - 1; j >= 0; j--)
                results.Add(canvasHits[j]);
        }
        canvasHits.Clear();
    }

    /// <summary>The frontmost element under a screen point, or null.</summary>
    public Graphic? RaycastFirst(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, hits);
        return hits.Count > 0 ? hits[0].Graphic : null;
    }

    /// <summary>True when a UI element is under the screen point (so a touch there is meant for the UI).</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => RaycastFirst(screenPoint) is not null;

    /// <summary>True when any pointer that is down now went down over a UI element.</summary>
    public bool IsAnyPointerPressedOnUi()
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i] is { InUse: true, IsPressed: true, HitObject: not null })
                return true;
        }
        return false;
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on the object or its nearest ancestor.</summary>
    public static T? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                    return handler;
            }
        }
        return null;
    }

    /// <inheritdoc />
    protected override void OnEnable() => World?.Ui.Register(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        World?.Ui.Unregister(this);
        for (var i = 0; i < pointers.Count; i++)
            CancelPointer(pointers[i]);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var world = World;
        // With several event systems enabled (one per scene), only the current one turns input into events, so a
        // click is never delivered twice.
        if (world is null || !ReferenceEquals(world.Ui.CurrentEventSystem, this))
            return;
        var input = world.Input;
        var touchDriven = input.TouchCount > 0 || AnyTouchPointer();
        if (touchDriven)
            ProcessTouches(input);
        else
            ProcessMouse(input);
        if (input.WheelDelta != Vector2.Zero)
            ProcessScroll(input.PointerPosition, input.WheelDelta);
    }

    private bool AnyTouchPointer()
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].InUse && pointers[i].PointerId != PointerEventData.MousePointerId)
                return true;
        }
        return false;
    }

    private void ProcessMouse(InputSnapshot input)
    {
        var pointer = GetPointer(PointerEventData.MousePointerId);
        var position = input.PointerPosition;
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        if (input.GetMouseButtonDown(MouseButton.Left))
            Press(pointer);
        else if (pointer.IsPressed && input.GetMouseButton(MouseButton.Left))
            Move(pointer);
        else if (pointer.IsPressed)
            Release(pointer, canceled: false);
    }

    private void ProcessTouches(InputSnapshot input)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var pointer = GetPointer(touch.FingerId);
            pointer.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - pointer.Position;
            pointer.Position = touch.Position;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (pointer.IsPressed)
                        Release(pointer, canceled: true);
                    Press(pointer);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (pointer.IsPressed)
                        Move(pointer);
                    else
                        Press(pointer);
                    break;
                default:
                    if (pointer.IsPressed)
                        Release(pointer, canceled: touch.Phase == TouchPhase.Canceled);
                    pointer.InUse = false;
                    break;
            }
        }
        // Fingers that vanished without an end phase are cancelled.
        for (var i = 0; i < pointers.Count; i++)
        {
            var pointer = pointers[i];
            if (!pointer.InUse || pointer.PointerId == PointerEventData.MousePointerId || HasTouch(input, pointer.PointerId))
                continue;
            CancelPointer(pointer);
        }
        // The mouse stands still while touches drive.
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].PointerId == PointerEventData.MousePointerId && pointers[i].IsPressed)
                CancelPointer(pointers[i]);
        }
    }

    private static bool HasTouch(InputSnapshot input, int fingerId)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).FingerId == fingerId)
                return true;
        }
        return false;
    }

    private PointerEventData GetPointer(int id)
    {
        PointerEventData? free = null;
        for (var i = 0; i < pointers.Count; i++)
        {
            var pointer = pointers[i];
            if (pointer.InUse && pointer.PointerId == id)
                return pointer;
            if (!pointer.InUse)
                free ??= pointer;
        }
        if (free is null)
        {
            free = new PointerEventData();
            pointers.Add(free);
        }
        free.Reset(id);
        free.InUse = true;
        return free;
    }

    private void Press(PointerEventData pointer)
    {
        RaycastAll(pointer.Position, hits);
        var hit = hits.Count > 0 ? hits[0].SceneObject : null;
        pointer.HitObject = hit;
        pointer.IsPressed = true;
        pointer.IsDragging = false;
        pointer.EligibleForClick = true;
        pointer.PressPosition = pointer.Position;
        pointer.Delta = Vector2.Zero;
        var down = FindHandler<IPointerDownHandler>(hit);
        pointer.pressHandler = down as Component;
        pointer.clickHandler = FindHandler<IPointerClickHandler>(hit) as Component;
        pointer.dragHandler = FindHandler<IDragHandler>(hit) as Component;
        if (down is not null)
            Send(pointer.pressHandler, "OnPointerDown", pointer, static (c, p) => ((IPointerDownHandler)c).OnPointerDown(p));
    }

    private void Move(PointerEventData pointer)
    {
        if (!pointer.IsDragging && pointer.dragHandler is not null
            && Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold)
        {
            pointer.IsDragging = true;
            if (!ReferenceEquals(pointer.dragHandler.SceneObject, pointer.pressHandler?.SceneObject))
            {
                // The drag takes the pointer over: the press ends without a click.
                if (pointer.pressHandler is not null)
                    Send(pointer.pressHandler, "OnPointerUp", pointer, static (c, p) => ((IPointerUpHandler)c).OnPointerUp(p), requireUp: true);
                pointer.pressHandler = null;
                pointer.EligibleForClick = false;
            }
            if (pointer.dragHandler.SceneObject.GetComponent<IBeginDragHandler>() is Component begin)
                Send(begin, "OnBeginDrag", pointer, static (c, p) => ((IBeginDragHandler)c).OnBeginDrag(p));
        }
        if (pointer.IsDragging && pointer.Delta != Vector2.Zero && pointer.dragHandler is not null)
            Send(pointer.dragHandler, "OnDrag", pointer, static (c, p) => ((IDragHandler)c).OnDrag(p));
    }

    private void Release(PointerEventData pointer, bool canceled)
    {
        pointer.IsPressed = false;
        if (pointer.pressHandler is not null)
            Send(pointer.pressHandler, "OnPointerUp", pointer, static (c, p) => ((IPointerUpHandler)c).OnPointerUp(p), requireUp: true);
        if (!canceled && pointer.EligibleForClick && pointer.clickHandler is not null)
        {
            RaycastAll(pointer.Position, hits);
            var hit = hits.Count > 0 ? hits[0].SceneObject : null;
            pointer.HitObject = hit;
            if (ReferenceEquals(FindHandler<IPointerClickHandler>(hit), pointer.clickHandler))
                Send(pointer.clickHandler, "OnPointerClick", pointer, static (c, p) => ((IPointerClickHandler)c).OnPointerClick(p));
        }
        if (pointer.IsDragging && pointer.dragHandler is not null
            && pointer.dragHandler.SceneObject.GetComponent<IEndDragHandler>() is Component end)
            Send(end, "OnEndDrag", pointer, static (c, p) => ((IEndDragHandler)c).OnEndDrag(p));
        pointer.IsDragging = false;
        pointer.pressHandler = null;
        pointer.clickHandler = null;
        pointer.dragHandler = null;
        pointer.EligibleForClick = false;
    }

    private void CancelPointer(PointerEventData pointer)
    {
        if (pointer.IsPressed)
            Release(pointer, canceled: true);
        pointer.InUse = false;
    }

    private void ProcessScroll(Vector2 position, Vector2 wheel)
    {
        RaycastAll(position, hits);
        var hit = hits.Count > 0 ? hits[0].SceneObject : null;
        if (FindHandler<IScrollHandler>(hit) is not Component handler)
            return;
        scrollPointer.Reset(PointerEventData.MousePointerId);
        scrollPointer.Position = position;
        scrollPointer.ScrollDelta = wheel;
        scrollPointer.HitObject = hit;
        Send(handler, "OnScroll", scrollPointer, static (c, p) => ((IScrollHandler)c).OnScroll(p));
    }

    private static void Send(Component? handler, string name, PointerEventData pointer, Action<Component, PointerEventData> call, bool requireUp = false)
    {
        if (handler is null || !handler.Exists() || (requireUp && handler is not IPointerUpHandler))
            return;
        try
        {
            call(handler, pointer);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{handler.Describe()} {name}");
        }
    }

    private static void Collect(SceneObject o, Vector2 point, Canvas canvas, List<UiHit> into)
    {
        if (o.IsDestroyed || !o.ActiveSelf)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { Enabled: true, RectTransform: { } maskRect } && !maskRect.ContainsScreenPoint(point))
                return;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true } graphic && graphic.Enabled && !graphic.IsDestroyed
                && graphic.HitTest(point) && CanvasGroup.BlocksInputAt(o))
                into.Add(new UiHit(graphic, canvas));
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], point, canvas, into);
    }
}
