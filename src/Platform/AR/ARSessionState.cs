namespace Careloom.Platform.AR;

/// <summary>Where the AR session stands, in the framework's order; the numbers are part of the contract.</summary>
public enum ARSessionState
{
    /// <summary>Nothing is known yet: no availability check has run.</summary>
    None = 0,

    /// <summary>The device cannot run AR.</summary>
    Unsupported = 1,

    /// <summary>The availability check is running.</summary>
    CheckingAvailability = 2,

    /// <summary>AR is possible once the AR services are installed.</summary>
    NeedsInstall = 3,

    /// <summary>The AR services are being installed.</summary>
    Installing = 4,

    /// <summary>AR is available; no session runs.</summary>
    Ready = 5,

    /// <summary>A session runs but does not track yet (starting, or tracking was lost).</summary>
    SessionInitializing = 6,

    /// <summary>A session runs and tracks the device.</summary>
    SessionTracking = 7,
}
