using System.Numerics;

namespace Careloom.Platform.Input;

/// <summary>
/// What the input devices hold right now, written by a driver (the window, automation, a test). The frame's
/// <see cref="InputSnapshot"/> is taken from it at the start of each frame.
/// </summary>
public sealed class InputState
{
    internal readonly bool[] MouseHeld = new bool[3];
    internal readonly HashSet<Key> KeysHeld = [];
    internal readonly List<Touch> TouchList = new(10);

    /// <summary>Pointer position in screen pixels from the bottom left, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement accumulated since the last frame (y: notches, positive away from the user).</summary>
    public Vector2 WheelDelta { get; set; }

    /// <summary>Presses or releases a mouse button.</summary>
    public void SetMouseButton(MouseButton button, bool held) => MouseHeld[(int)button] = held;

    /// <summary>Presses or releases a key.</summary>
    public void SetKey(Key key, bool held)
    {
        if (held)
            KeysHeld.Add(key);
        else
            KeysHeld.Remove(key);
    }

    /// <summary>Replaces the touches for the next frame.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        TouchList.Clear();
        foreach (var touch in touches)
            TouchList.Add(touch);
    }

    /// <summary>Removes every touch.</summary>
    public void ClearTouches() => TouchList.Clear();

    /// <summary>Adds wheel movement.</summary>
    public void AddWheel(Vector2 delta) => WheelDelta += delta;

    /// <summary>Releases every button, key and touch (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(MouseHeld);
        KeysHeld.Clear();
        TouchList.Clear();
        WheelDelta = Vector2.Zero;
    }
}
