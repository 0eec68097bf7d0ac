namespace Careloom.Platform.AR;

/// <summary>A fixed pose that the device keeps track of: a component on its own object, made by the <see cref="ARAnchorManager"/>.</summary>
public class ARAnchor : Component
{
    /// <summary>The device's identifier of the anchor.</summary>
    public string TrackableId = string.Empty;

    /// <summary>How well the device tracks the anchor: the session's tracking state.</summary>
    public TrackingState TrackingState { get; internal set; }

    /// <summary>The anchor's world pose.</summary>
    public Pose Pose => new(Transform.Position, Transform.Rotation);
}
