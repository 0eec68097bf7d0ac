using Careloom.Platform.Logging;
using Careloom.Platform.Routines;

namespace Careloom.Platform.AR;

/// <summary>
/// The AR session: while it is enabled and active the device runs a session (checking availability first, and
/// installing the AR services on a needs-install device when <see cref="AttemptUpdate"/> is set). The static
/// members are the framework's: the current state, the availability check and the state-changed notification.
/// </summary>
public class ARSession : Component
{
    static ARSession() => ProcessState.Register(static () => StateChanged = null);

    /// <summary>Install the AR services when the device needs them, as the session starts.</summary>
    public bool AttemptUpdate = true;

    /// <summary>Raised on the frame thread each time the session's state changes, with the new state.</summary>
    public static event Action<ARSessionStateChangedEventArgs>? StateChanged;

    /// <summary>The session's state now (none without a world).</summary>
    public static ARSessionState State => World.Current?.AR.SessionState ?? ARSessionState.None;

    /// <summary>The current tracking state; the device that drives the session writes it every frame.</summary>
    public TrackingState TrackingState { get; set; }

    /// <summary>Starts the availability check (or returns the running one); a routine can wait on it.</summary>
    public static AsyncOperation CheckAvailability()
    {
        var world = World.Current;
        if (world is not null)
            return world.AR.CheckAvailability();
        Log.Warning("ARSession.CheckAvailability: no world is running; nothing to check");
        var done = new AsyncOperation();
        done.Complete();
        return done;
    }

    /// <summary>Installs the AR services of a needs-install device; a routine can wait on it.</summary>
    public static AsyncOperation Install()
    {
        var world = World.Current;
        if (world is not null)
            return world.AR.Install();
        var done = new AsyncOperation();
        done.Complete();
        return done;
    }

    internal static void RaiseStateChanged(ARSessionStateChangedEventArgs args)
    {
        var listeners = StateChanged;
        if (listeners is null)
            return;
        // One failing listener must not keep the others from hearing of the change.
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<ARSessionStateChangedEventArgs>)listener)(args);
            }
            catch (Exception e)
            {
                Log.Exception(e, "AR session state listener");
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => World?.AR.OnSessionEnabled(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.AR.OnSessionDisabled(this);
}
