namespace Careloom.Platform.AR;

/// <summary>The AR session: the source of the device's tracking state.</summary>
public class ARSession : Component
{
    /// <summary>The current tracking state; the device that drives the session writes it.</summary>
    public TrackingState TrackingState { get; set; }
}
