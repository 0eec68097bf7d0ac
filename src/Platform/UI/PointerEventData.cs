using System.Numerics;

namespace Careloom.Platform.UI;

/// <summary>
/// One pointer (the mouse or a finger) as the event system tracks it between press and release. The same object is
/// handed to every handler of that pointer and reused, so handlers must not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer id used for the mouse.</summary>
    public const int MousePointerId = -1;

    /// <summary>The mouse's <see cref="MousePointerId"/>, or the finger id of a touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen position now, pixels from the bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of this frame (scroll events only; y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True while the pointer is down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True once the pointer has moved far enough while down to count as a drag.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>False once a drag has begun on another object than the press: the release then clicks nothing.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The object that received the press, or null.</summary>
    public SceneObject? PressedObject => pressHandler?.SceneObject;

    /// <summary>The object that receives the drag, or null.</summary>
    public SceneObject? DragObject => dragHandler?.SceneObject;

    /// <summary>The frontmost hit object under the pointer when the event was raised, or null.</summary>
    public SceneObject? HitObject { get; internal set; }

    internal Component? pressHandler;
    internal Component? clickHandler;
    internal Component? dragHandler;
    internal bool InUse;

    internal void Reset(int pointerId)
    {
        PointerId = pointerId;
        Delta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        IsPressed = false;
        IsDragging = false;
        EligibleForClick = false;
        HitObject = null;
        pressHandler = null;
        clickHandler = null;
        dragHandler = null;
    }
}
