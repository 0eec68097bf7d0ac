using Careloom.Platform.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Careloom.Desktop.Window;

/// <summary>Reads raylib's keyboard and mouse each frame into a world's <see cref="InputState"/>.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Key)[] keys = BuildKeyMap();
    private bool focused = true;

    public RaylibInput(bool simulateTouch) => Pointer = new PointerInput { SimulateTouch = simulateTouch };

    public PointerInput Pointer { get; }

    /// <summary>Writes this frame's devices into <paramref name="feed"/>; <paramref name="pixelRatio"/> is render pixels per window unit.</summary>
    public void Read(InputState feed, float pixelRatio, int renderHeight)
    {
        if (!Raylib.IsWindowFocused())
        {
            if (focused)
                Pointer.LoseFocus(feed);
            focused = false;
            return;
        }
        focused = true;
        var mouse = Raylib.GetMousePosition() * pixelRatio;
        Pointer.Apply(feed, mouse, renderHeight,
            Raylib.IsMouseButtonDown(RlMouse.Left), Raylib.IsMouseButtonDown(RlMouse.Right), Raylib.IsMouseButtonDown(RlMouse.Middle),
            Raylib.GetMouseWheelMoveV());
        for (var i = 0; i < keys.Length; i++)
            feed.SetKey(keys[i].Key, Raylib.IsKeyDown(keys[i].Raylib));
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        ]);
        return [.. map];
    }
}
