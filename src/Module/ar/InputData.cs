using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Input;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Data;

/// <summary>
/// Touch queries on the input of the current frame: touch 0 on a device, the primary mouse button and the mouse
/// position in the desktop development mode. A record without fields.
/// </summary>
public class InputData
{
    // Reused by every pointer-over-UI query; the queries run on the frame thread only.
    private static readonly List<UiHit> uiHits = [];

    /// <summary>Something touches the screen (device); the primary button went down in this frame (desktop development mode).</summary>
    public bool IsTouchDown()
    {
        var world = World.Current;
        if (world is null)
            return false;
        return world.IsDevelopmentMode ? world.Input.GetMouseButtonDown(MouseButton.Left) : world.Input.TouchCount > 0;
    }

    /// <summary>Touch 0's position (device) or the mouse position, in screen pixels; zero on a device without touches.</summary>
    public Vector2 TouchPosition()
    {
        var world = World.Current;
        if (world is null)
            return Vector2.Zero;
        if (world.IsDevelopmentMode)
            return world.Input.PointerPosition;
        return world.Input.TouchCount > 0 ? world.Input.GetTouch(0).Position : Vector2.Zero;
    }

    /// <summary>Exactly one finger, moving (device); the primary button went down in this frame (desktop development mode).</summary>
    public bool IsTouchDrag()
    {
        var world = World.Current;
        if (world is null)
            return false;
        if (world.IsDevelopmentMode)
            return world.Input.GetMouseButtonDown(MouseButton.Left);
        return world.Input.TouchCount == 1 && world.Input.GetTouch(0).Phase == TouchPhase.Moved;
    }

    /// <summary>A touch is down and lies over at least one UI element of the current event system.</summary>
    public bool IsPointerOverUI()
    {
        var eventSystem = EventSystem.Current;
        if (!eventSystem.Exists() || !IsTouchDown())
            return false;
        eventSystem.RaycastAll(TouchPosition(), uiHits);
        var over = uiHits.Count > 0;
        uiHits.Clear();
        return over;
    }
}
