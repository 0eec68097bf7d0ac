using System.Numerics;

namespace Careloom.Platform.Input;

/// <summary>
/// Input as the current frame sees it: touches, mouse buttons (down, held, up this frame), pointer, wheel, keys and
/// the named axes "Horizontal", "Vertical" (keys), "Mouse X" and "Mouse Y" (pointer movement). Positions are screen
/// pixels from the bottom left, y up.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Axis units per pixel of pointer movement for "Mouse X" and "Mouse Y".</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private readonly bool[] held = new bool[3];
    private readonly bool[] down = new bool[3];
    private readonly bool[] up = new bool[3];
    private readonly HashSet<Key> keysHeld = [];
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<Key> keysUp = [];
    private readonly List<Touch> touches = new(10);
    private bool hasPointer;
    private float horizontal;
    private float vertical;

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount => touches.Count;

    /// <summary>Pointer position this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 WheelDelta { get; private set; }

    /// <summary>True when any key or button was pressed this frame.</summary>
    public bool AnyDown { get; private set; }

    /// <summary>The touch at an index of this frame's list.</summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>True while the button is held.</summary>
    public bool GetMouseButton(MouseButton button) => held[(int)button];

    /// <summary>True in the frame the button went down.</summary>
    public bool GetMouseButtonDown(MouseButton button) => down[(int)button];

    /// <summary>True in the frame the button was released.</summary>
    public bool GetMouseButtonUp(MouseButton button) => up[(int)button];

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>True in the frame the key was released.</summary>
    public bool GetKeyUp(Key key) => keysUp.Contains(key);

    /// <summary>A named axis: "Horizontal" and "Vertical" in −1..1 from the arrow and WASD keys; "Mouse X" and "Mouse Y" from pointer movement. Unknown names give 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        "Mouse X" => PointerDelta.X * MouseAxisPerPixel,
        "Mouse Y" => PointerDelta.Y * MouseAxisPerPixel,
        "Mouse ScrollWheel" => WheelDelta.Y,
        _ => 0f,
    };

    internal void BeginFrame(InputState state)
    {
        AnyDown = false;
        for (var i = 0; i < held.Length; i++)
        {
            var now = state.MouseHeld[i];
            down[i] = now && !held[i];
            up[i] = !now && held[i];
            held[i] = now;
            AnyDown |= down[i];
        }
        keysDown.Clear();
        keysUp.Clear();
        foreach (var key in state.KeysHeld)
        {
            if (!keysHeld.Contains(key))
                keysDown.Add(key);
        }
        foreach (var key in keysHeld)
        {
            if (!state.KeysHeld.Contains(key))
                keysUp.Add(key);
        }
        keysHeld.Clear();
        foreach (var key in state.KeysHeld)
            keysHeld.Add(key);
        AnyDown |= keysDown.Count > 0;

        PointerDelta = hasPointer ? state.PointerPosition - PointerPosition : Vector2.Zero;
        PointerPosition = state.PointerPosition;
        hasPointer = true;
        WheelDelta = state.WheelDelta;
        state.WheelDelta = Vector2.Zero;

        touches.Clear();
        touches.AddRange(state.TouchList);
        // Ended and cancelled touches are reported for one frame only.
        state.TouchList.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < state.TouchList.Count; i++)
        {
            var t = state.TouchList[i];
            if (t.Phase is TouchPhase.Began or TouchPhase.Moved)
                state.TouchList[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }

        horizontal = Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left);
        vertical = Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down);
    }

    private float Axis(Key a, Key b) => keysHeld.Contains(a) || keysHeld.Contains(b) ? 1f : 0f;
}
