using System.Numerics;
using Careloom.Platform.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Careloom.Desktop.Window;

/// <summary>
/// Reads raylib's keyboard and mouse each frame into a world's <see cref="InputState"/>. Escape and F1 belong to the
/// host shell and never reach the world.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Key)[] keys = BuildKeyMap();
    private bool focused = true;
    private Vector2 lastMouse;

    public RaylibInput(bool simulateTouch) => Pointer = new PointerInput { SimulateTouch = simulateTouch };

    public PointerInput Pointer { get; }

    /// <summary>Mouse movement of this frame in window units (y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Writes this frame's devices into <paramref name="feed"/>; <paramref name="pixelRatio"/> is render pixels per window unit.</summary>
    public void Read(InputState feed, float pixelRatio, int renderHeight, float deltaTime)
    {
        var mouseWindow = Raylib.GetMousePosition();
        MouseDelta = mouseWindow - lastMouse;
        lastMouse = mouseWindow;
        if (!Raylib.IsWindowFocused())
        {
            if (focused)
                Pointer.LoseFocus(feed);
            focused = false;
            return;
        }
        focused = true;
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        Pointer.Apply(feed, mouseWindow * pixelRatio, renderHeight,
            Raylib.IsMouseButtonDown(RlMouse.Left), Raylib.IsMouseButtonDown(RlMouse.Right), Raylib.IsMouseButtonDown(RlMouse.Middle),
            Raylib.GetMouseWheelMoveV(), control, deltaTime);
        for (var i = 0; i < keys.Length; i++)
            feed.SetKey(keys[i].Key, Raylib.IsKeyDown(keys[i].Raylib));
    }

    /// <summary>Lets go of everything in a feed that stops receiving input (the other world took it).</summary>
    public void Release(InputState feed) => Pointer.LoseFocus(feed);

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 1; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        ]);
        return [.. map];
    }
}
