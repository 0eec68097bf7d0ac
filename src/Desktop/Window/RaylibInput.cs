using System.Numerics;
using Careloom.Platform.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Careloom.Desktop.Window;

/// <summary>
/// Reads raylib's keyboard and mouse each frame into a world's <see cref="InputState"/>. Presses come from queues,
/// not from the state at the frame: keys from raylib's key queue, buttons and wheel notches from the X display's
/// events where there are any, so a quick tap or click is never lost and is played as a frame down and a frame up.
/// Escape and F1 belong to the host shell and never reach the world.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Key)[] keys = BuildKeyMap();
    private static readonly KeyboardKey[] shellKeys = [KeyboardKey.Escape, KeyboardKey.F1, KeyboardKey.Enter, KeyboardKey.Backspace];
    private static readonly RlMouse[] buttons = [RlMouse.Left, RlMouse.Right, RlMouse.Middle];

    private readonly HeldSequence[] keyStates;
    private readonly int[] keyPresses;
    private readonly int[] keySlot;
    private readonly int[] shellTaps = new int[4];
    private readonly HeldSequence[] buttonStates = [new(), new(), new()];
    private readonly bool[] deviceHeld = new bool[3];
    private readonly (int Button, bool Down)[] events = new (int, bool)[64];
    private readonly X11ButtonEvents? x11;
    private bool x11Live;
    private bool focused = true;
    private Vector2 lastMouse;
    private Vector2 wheel;

    public RaylibInput(bool simulateTouch, bool readDisplayEvents = true)
    {
        Pointer = new PointerInput { SimulateTouch = simulateTouch };
        keyStates = new HeldSequence[keys.Length];
        keyPresses = new int[keys.Length];
        keySlot = new int[512];
        Array.Fill(keySlot, -1);
        for (var i = 0; i < keys.Length; i++)
        {
            keyStates[i] = new HeldSequence();
            keySlot[(int)keys[i].Raylib] = i;
        }
        if (readDisplayEvents)
            x11 = X11ButtonEvents.Open();
    }

    public PointerInput Pointer { get; }

    /// <summary>Mouse movement of this frame in window units (y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>The left button went down this frame (a quick click's press too).</summary>
    public bool LeftPressed => buttonStates[0].Pressed;

    /// <summary>The right button is down this frame.</summary>
    public bool RightHeld => buttonStates[1].Held;

    /// <summary>Times <paramref name="key"/> (Escape, F1, Enter or Backspace) was pressed since the last frame.</summary>
    public int Taps(KeyboardKey key) => shellTaps[Array.IndexOf(shellKeys, key)];

    /// <summary>
    /// Takes this frame's presses from the queues and moves every button and key on by one frame. Call once per frame,
    /// whoever drives the world's input, so that nothing waits to be played later.
    /// </summary>
    public void Poll()
    {
        Array.Clear(shellTaps);
        Array.Clear(keyPresses);
        for (var code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
        {
            var shell = Array.IndexOf(shellKeys, (KeyboardKey)code);
            if (shell >= 0)
                shellTaps[shell]++;
            if (code < keySlot.Length && keySlot[code] >= 0)
                keyPresses[keySlot[code]]++;
        }
        for (var i = 0; i < keys.Length; i++)
            Feed(keyStates[i], keyPresses[i], Raylib.IsKeyDown(keys[i].Raylib));

        for (var b = 0; b < buttons.Length; b++)
            deviceHeld[b] = Raylib.IsMouseButtonDown(buttons[b]);
        wheel = Raylib.GetMouseWheelMoveV();
        var count = x11?.Read(events) ?? 0;
        var inside = count > 0 && Raylib.IsCursorOnScreen();
        var notches = ApplyDisplayEvents(events.AsSpan(0, count), inside, inside && Raylib.IsWindowFocused());
        // Once the display's events are known to arrive, they alone count the notches (the library keeps one a frame).
        if (x11Live)
            wheel = notches;
        for (var b = 0; b < buttons.Length; b++)
        {
            var state = buttonStates[b];
            if (x11Live)
                state.Follow(deviceHeld[b]);
            else if (deviceHeld[b] != state.Target)
                state.Change(deviceHeld[b]);
            state.Advance();
        }
    }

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
            buttonStates[0].Held, buttonStates[1].Held, buttonStates[2].Held, wheel, control, deltaTime);
        for (var i = 0; i < keys.Length; i++)
            feed.SetKey(keys[i].Key, keyStates[i].Held);
    }

    /// <summary>Lets go of everything in a feed that stops receiving input (the other world took it).</summary>
    public void Release(InputState feed) => Pointer.LoseFocus(feed);

    public void Dispose() => x11?.Dispose();

    /// <summary>
    /// A key's presses of one frame from the queue, and whether it is down now: a press while already down was a
    /// release and a new press; ending up not down after presses means the last press was released too.
    /// </summary>
    internal static void Feed(HeldSequence state, int presses, bool down)
    {
        for (var p = 0; p < presses; p++)
        {
            state.Release();
            state.Press();
        }
        if (presses > 0 ? !down : down != state.Target)
            state.Change(down);
    }

    /// <summary>The left (0), right (1) or middle (2) button's sequence.</summary>
    internal HeldSequence Button(int slot) => buttonStates[slot];

    /// <summary>
    /// Queues one frame's display events (X button numbers) and returns the wheel notches among them. Presses count
    /// inside the focused window only, as the window library's own would; wheel notches wherever the pointer is over
    /// it; a release always ends its press.
    /// </summary>
    internal Vector2 ApplyDisplayEvents(ReadOnlySpan<(int Button, bool Down)> events, bool inside, bool accept)
    {
        var notches = Vector2.Zero;
        for (var i = 0; i < events.Length; i++)
        {
            var (button, down) = events[i];
            var slot = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (slot >= 0)
            {
                if (down && accept)
                {
                    buttonStates[slot].Press();
                    x11Live = true;
                }
                else if (!down)
                {
                    buttonStates[slot].Release();
                }
            }
            else if (down && inside)
            {
                notches += button switch { 4 => Vector2.UnitY, 5 => -Vector2.UnitY, 6 => Vector2.UnitX, 7 => -Vector2.UnitX, _ => Vector2.Zero };
                x11Live = true;
            }
        }
        return notches;
    }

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
