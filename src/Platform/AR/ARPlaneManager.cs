using Careloom.Platform.Logging;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.AR;

/// <summary>
/// Plane detection: while the manager is enabled and active the device looks for planes, and the manager shows each
/// plane the device knows as an object under its own, copied from <see cref="PlaneTemplate"/> (or a plain
/// translucent plane with a collider when there is none). When it is off, nothing new is added and the planes it
/// has stay as they are. It tracks every plane it added until the plane's object is destroyed.
/// </summary>
public class ARPlaneManager : Component
{
    /// <summary>The object template of a plane's visual; its copy gets an <see cref="ARPlane"/> if it has none.</summary>
    public SceneObject? PlaneTemplate;

    private readonly List<ARPlane> trackables = [];
    private readonly List<ARPlane> added = [];
    private readonly List<ARPlane> updated = [];
    private readonly List<ARPlane> removed = [];
    private ARDevice? device;
    private Material? defaultMaterial;
    private int syncedVersion = -1;

    /// <summary>Raised after planes were added, changed or removed, once per frame at most.</summary>
    public event Action<ARPlanesChangedEventArgs>? PlanesChanged;

    /// <summary>The planes tracked now, in detection order; the list is reused, do not keep it.</summary>
    public IReadOnlyList<ARPlane> Trackables
    {
        get
        {
            trackables.RemoveAll(static plane => !plane.Exists());
            return trackables;
        }
    }

    /// <summary>The tracked plane with this identifier, or null.</summary>
    public ARPlane? GetPlane(string trackableId)
    {
        for (var i = 0; i < trackables.Count; i++)
        {
            if (trackables[i].Exists() && trackables[i].TrackableId == trackableId)
                return trackables[i];
        }
        return null;
    }

    /// <summary>
    /// Adds a plane the device detected, as a new object under the manager's object. Returns null (nothing added)
    /// while detection is off.
    /// </summary>
    public ARPlane? AddDetectedPlane(string trackableId)
    {
        if (World is null || !IsActiveAndEnabled)
            return null;
        var plane = CreatePlane(trackableId ?? string.Empty);
        trackables.Add(plane);
        return plane;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        device = World?.AR;
        device?.RegisterPlaneManager(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        device?.UnregisterPlaneManager(this);
        if (defaultMaterial.Exists())
            defaultMaterial.Unload();
    }

    /// <summary>Mirrors the device's planes: removals always, additions and changes only while detection is on.</summary>
    internal void Sync(List<ARDevice.DevicePlane> planes, int version)
    {
        if (version == syncedVersion)
            return;
        added.Clear();
        updated.Clear();
        removed.Clear();
        for (var i = trackables.Count - 1; i >= 0; i--)
        {
            var plane = trackables[i];
            if (!plane.Exists())
            {
                trackables.RemoveAt(i);
                continue;
            }
            if (plane.FromDevice && IndexOf(planes, plane.TrackableId) < 0)
            {
                trackables.RemoveAt(i);
                removed.Add(plane);
                World!.Destroy(plane.SceneObject);
            }
        }
        if (IsActiveAndEnabled)
        {
            for (var i = 0; i < planes.Count; i++)
            {
                var record = planes[i];
                var plane = GetPlane(record.Id);
                if (plane is null)
                {
                    plane = CreatePlane(record.Id);
                    plane.FromDevice = true;
                    trackables.Add(plane);
                    added.Add(plane);
                }
                else if (plane.Version == record.Version)
                {
                    continue;
                }
                else
                {
                    updated.Add(plane);
                }
                plane.Version = record.Version;
                plane.Transform.Position = record.Center;
                plane.SetBoundary(record.Boundary);
            }
            syncedVersion = version;
        }
        if (added.Count + updated.Count + removed.Count == 0)
            return;
        try
        {
            PlanesChanged?.Invoke(new ARPlanesChangedEventArgs(added, updated, removed));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()} planes changed listener");
        }
    }

    private static int IndexOf(List<ARDevice.DevicePlane> planes, string id)
    {
        for (var i = 0; i < planes.Count; i++)
        {
            if (planes[i].Id == id)
                return i;
        }
        return -1;
    }

    private ARPlane CreatePlane(string trackableId)
    {
        var world = World!;
        SceneObject planeObject;
        if (PlaneTemplate.Exists())
        {
            planeObject = world.Instantiate(PlaneTemplate, SceneObject);
            planeObject.Name = "Plane " + trackableId;
        }
        else
        {
            planeObject = world.CreateObject("Plane " + trackableId, SceneObject);
            planeObject.AddComponent<PolygonCollider>();
            var renderer = planeObject.AddComponent<MeshRenderer>();
            if (!defaultMaterial.Exists())
            {
                defaultMaterial = Material.Create("AR plane", "unlit");
                defaultMaterial.Color = new Color(0.35f, 0.8f, 1f, 0.35f);
            }
            renderer.SharedMaterial = defaultMaterial;
            planeObject.AddComponent<ARPlaneMeshVisualizer>();
        }
        var plane = planeObject.GetComponent<ARPlane>() ?? planeObject.AddComponent<ARPlane>();
        plane.TrackableId = trackableId;
        return plane;
    }
}
