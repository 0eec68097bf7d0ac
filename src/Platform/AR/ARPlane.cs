namespace Careloom.Platform.AR;

/// <summary>A detected plane: a component on its own scene object, created by the <see cref="ARPlaneManager"/>.</summary>
public class ARPlane : Component
{
    /// <summary>The device's identifier of the plane.</summary>
    public string TrackableId = string.Empty;
}
