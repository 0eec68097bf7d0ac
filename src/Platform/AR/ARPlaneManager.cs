namespace Careloom.Platform.AR;

/// <summary>
/// Plane detection: new planes are added only while the manager is enabled and active; it tracks every plane it
/// added until the plane's object is destroyed.
/// </summary>
public class ARPlaneManager : Component
{
    private readonly List<ARPlane> trackables = [];

    /// <summary>The planes tracked now, in detection order; the list is reused, do not keep it.</summary>
    public IReadOnlyList<ARPlane> Trackables
    {
        get
        {
            trackables.RemoveAll(static plane => !plane.Exists());
            return trackables;
        }
    }

    /// <summary>
    /// Adds a plane the device detected, as a new object under the manager's object. Returns null (nothing added)
    /// while detection is off.
    /// </summary>
    public ARPlane? AddDetectedPlane(string trackableId)
    {
        var world = World;
        if (world is null || !IsActiveAndEnabled)
            return null;
        var planeObject = world.CreateObject("Plane " + trackableId, SceneObject);
        var plane = planeObject.AddComponent<ARPlane>();
        plane.TrackableId = trackableId ?? string.Empty;
        trackables.Add(plane);
        return plane;
    }
}
