namespace Careloom.Desktop.Window;

/// <summary>
/// One button or key as the module sees it: presses and releases are replayed one per frame, in order, so a press
/// and its release that arrived between two frames still give a frame down and a frame up, and two clicks inside one
/// frame are two clicks.
/// </summary>
internal sealed class HeldSequence
{
    /// <summary>Changes kept waiting at most; after a long stall older pairs are dropped, never half a pair.</summary>
    public const int MaxPending = 16;

    private int mismatch;

    /// <summary>Down in the current frame.</summary>
    public bool Held { get; private set; }

    /// <summary>Went down in the current frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Down once every waiting change has been played.</summary>
    public bool Target { get; private set; }

    /// <summary>Changes still to play, one per frame.</summary>
    public int Pending { get; private set; }

    public void Press() => Change(true);

    public void Release() => Change(false);

    /// <summary>
    /// Follows the device's own state when nothing is waiting and it has disagreed for two frames running (an event
    /// the queue never saw); a single frame apart is the device reporting later than the events did.
    /// </summary>
    public void Follow(bool deviceHeld)
    {
        if (Pending > 0 || Target == deviceHeld)
        {
            mismatch = 0;
            return;
        }
        if (++mismatch >= 2)
        {
            mismatch = 0;
            Change(deviceHeld);
        }
    }

    /// <summary>Moves to the next frame: plays one waiting change, if any.</summary>
    public void Advance()
    {
        Pressed = false;
        if (Pending == 0)
            return;
        Pending--;
        Held = !Held;
        Pressed = Held;
    }

    /// <summary>Lets go at once (the window lost focus); nothing waiting is played.</summary>
    public void Reset()
    {
        Held = Target = Pressed = false;
        Pending = mismatch = 0;
    }

    /// <summary>Goes down or up after whatever is already waiting; no change when it would end there anyway.</summary>
    public void Change(bool down)
    {
        if (Target == down)
            return;
        Target = down;
        Pending++;
        if (Pending > MaxPending)
            Pending -= 2;
    }
}
