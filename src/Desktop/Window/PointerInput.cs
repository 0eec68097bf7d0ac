using System.Numerics;
using Careloom.Platform.Input;

namespace Careloom.Desktop.Window;

/// <summary>
/// Turns the window's mouse into the world's input: pointer and buttons always (a phone reports its first finger as
/// the mouse too), and in simulated-device mode the left button as touch 0, the wheel as a short two-finger pinch
/// about the pointer, and Ctrl with the left button as two fingers mirrored about where the press began (pinch and
/// twist). Window positions (top left, y down) become screen pixels from the bottom left, y up.
/// </summary>
internal sealed class PointerInput
{
    /// <summary>Finger spacing a wheel pinch starts with, in pixels.</summary>
    public const float PinchStartSpread = 240f;

    /// <summary>Change of spacing per wheel notch, in pixels (away from the user spreads the fingers).</summary>
    public const float PinchPerNotch = 36f;

    /// <summary>Seconds without wheel movement after which a wheel pinch lifts its fingers.</summary>
    public const float PinchRelease = 0.25f;

    private readonly Touch[] touches = new Touch[2];
    private Mode mode;
    private Vector2 lastTouch;
    private Vector2 anchor;
    private float spread;
    private float idle;
    private Vector2 lastA;
    private Vector2 lastB;

    private enum Mode
    {
        None,
        OneFinger,
        WheelPinch,
        MirrorPinch,
    }

    /// <summary>True in simulated-device mode: the left button is touch 0.</summary>
    public bool SimulateTouch { get; init; } = true;

    /// <summary>Converts a window position to screen pixels from the bottom left.</summary>
    public static Vector2 ToScreen(Vector2 windowPixels, float screenHeight) => new(windowPixels.X, screenHeight - windowPixels.Y);

    /// <summary>Writes one frame of mouse state into <paramref name="feed"/>.</summary>
    public void Apply(InputState feed, Vector2 windowPixels, float screenHeight, bool left, bool right, bool middle, Vector2 wheel,
        bool control = false, float deltaTime = 1f / 60f)
    {
        var position = ToScreen(windowPixels, screenHeight);
        feed.PointerPosition = position;
        feed.SetMouseButton(MouseButton.Left, left);
        feed.SetMouseButton(MouseButton.Right, right);
        feed.SetMouseButton(MouseButton.Middle, middle);
        if (wheel != Vector2.Zero)
            feed.AddWheel(wheel);
        if (!SimulateTouch)
            return;
        switch (mode)
        {
            case Mode.OneFinger when left:
                var phase = position != lastTouch ? TouchPhase.Moved : TouchPhase.Stationary;
                touches[0] = new Touch(0, position, phase, position - lastTouch);
                lastTouch = position;
                feed.SetTouches(touches.AsSpan(0, 1));
                return;
            case Mode.OneFinger:
                touches[0] = new Touch(0, position, TouchPhase.Ended, position - lastTouch);
                mode = Mode.None;
                feed.SetTouches(touches.AsSpan(0, 1));
                return;
            case Mode.MirrorPinch when left:
                Two(feed, position, anchor * 2f - position, began: false);
                return;
            case Mode.MirrorPinch:
                Lift(feed);
                return;
            case Mode.WheelPinch:
                if (left || (wheel.Y == 0f && (idle += deltaTime) >= PinchRelease))
                {
                    Lift(feed);
                    return;
                }
                if (wheel.Y != 0f)
                {
                    idle = 0f;
                    spread = Math.Clamp(spread + wheel.Y * PinchPerNotch, 40f, 2000f);
                }
                Two(feed, anchor - new Vector2(spread / 2f, 0f), anchor + new Vector2(spread / 2f, 0f), began: false);
                return;
        }
        if (left && control)
        {
            mode = Mode.MirrorPinch;
            anchor = position;
            Two(feed, position, position, began: true);
        }
        else if (left)
        {
            mode = Mode.OneFinger;
            touches[0] = new Touch(0, position, TouchPhase.Began);
            lastTouch = position;
            feed.SetTouches(touches.AsSpan(0, 1));
        }
        else if (wheel.Y != 0f)
        {
            mode = Mode.WheelPinch;
            anchor = position;
            idle = 0f;
            spread = PinchStartSpread;
            var a = anchor - new Vector2(spread / 2f, 0f);
            var b = anchor + new Vector2(spread / 2f, 0f);
            Two(feed, a, b, began: true);
            spread = Math.Clamp(spread + wheel.Y * PinchPerNotch, 40f, 2000f);
        }
        else
        {
            feed.ClearTouches();
        }
    }

    private void Two(InputState feed, Vector2 a, Vector2 b, bool began)
    {
        if (began)
        {
            touches[0] = new Touch(0, a, TouchPhase.Began);
            touches[1] = new Touch(1, b, TouchPhase.Began);
        }
        else
        {
            touches[0] = new Touch(0, a, a != lastA ? TouchPhase.Moved : TouchPhase.Stationary, a - lastA);
            touches[1] = new Touch(1, b, b != lastB ? TouchPhase.Moved : TouchPhase.Stationary, b - lastB);
        }
        lastA = a;
        lastB = b;
        feed.SetTouches(touches);
    }

    private void Lift(InputState feed)
    {
        touches[0] = new Touch(0, lastA, TouchPhase.Ended);
        touches[1] = new Touch(1, lastB, TouchPhase.Ended);
        mode = Mode.None;
        feed.SetTouches(touches);
    }

    /// <summary>The window lost focus: a touch in progress is cancelled and everything is released.</summary>
    public void LoseFocus(InputState feed)
    {
        feed.ReleaseAll();
        if (SimulateTouch && mode != Mode.None)
        {
            var count = mode == Mode.OneFinger ? 1 : 2;
            touches[0] = new Touch(0, mode == Mode.OneFinger ? lastTouch : lastA, TouchPhase.Canceled);
            touches[1] = new Touch(1, lastB, TouchPhase.Canceled);
            feed.SetTouches(touches.AsSpan(0, count));
        }
        mode = Mode.None;
    }
}
