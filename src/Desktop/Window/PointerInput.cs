using System.Numerics;
using Careloom.Platform.Input;

namespace Careloom.Desktop.Window;

/// <summary>
/// Turns the window's mouse into the world's input: pointer and buttons always (a phone reports its first finger as
/// the mouse too), and in simulated-device mode the left button as touch 0. Window positions (top left, y down)
/// become screen pixels from the bottom left, y up.
/// </summary>
internal sealed class PointerInput
{
    private readonly Touch[] touch = new Touch[1];
    private bool touching;
    private Vector2 lastTouch;

    /// <summary>True in simulated-device mode: the left button is touch 0.</summary>
    public bool SimulateTouch { get; init; } = true;

    /// <summary>Converts a window position to screen pixels from the bottom left.</summary>
    public static Vector2 ToScreen(Vector2 windowPixels, float screenHeight) => new(windowPixels.X, screenHeight - windowPixels.Y);

    /// <summary>Writes one frame of mouse state into <paramref name="feed"/>.</summary>
    public void Apply(InputState feed, Vector2 windowPixels, float screenHeight, bool left, bool right, bool middle, Vector2 wheel)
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
        if (left)
        {
            var phase = !touching ? TouchPhase.Began : position != lastTouch ? TouchPhase.Moved : TouchPhase.Stationary;
            touch[0] = new Touch(0, position, phase, touching ? position - lastTouch : Vector2.Zero);
            touching = true;
            lastTouch = position;
            feed.SetTouches(touch);
        }
        else if (touching)
        {
            touch[0] = new Touch(0, position, TouchPhase.Ended, position - lastTouch);
            touching = false;
            feed.SetTouches(touch);
        }
        else
        {
            feed.ClearTouches();
        }
    }

    /// <summary>The window lost focus: a touch in progress is cancelled and everything is released.</summary>
    public void LoseFocus(InputState feed)
    {
        feed.ReleaseAll();
        if (SimulateTouch && touching)
        {
            touch[0] = new Touch(0, lastTouch, TouchPhase.Canceled);
            feed.SetTouches(touch);
        }
        touching = false;
    }
}
