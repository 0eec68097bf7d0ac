using System.Globalization;
using Careloom.Platform.Logging;

namespace Careloom.Platform.AR;

/// <summary>Anchors: adds them at poses as objects under the manager's object and removes them again.</summary>
public class ARAnchorManager : Component
{
    private readonly List<ARAnchor> trackables = [];
    private ARDevice? device;

    /// <summary>The anchors tracked now, in the order they were added; the list is reused, do not keep it.</summary>
    public IReadOnlyList<ARAnchor> Trackables
    {
        get
        {
            trackables.RemoveAll(static anchor => !anchor.Exists());
            return trackables;
        }
    }

    /// <summary>Adds an anchor at a world pose; null (with a warning) when the manager is not enabled and active.</summary>
    public ARAnchor? AddAnchor(Pose pose)
    {
        var world = World;
        if (world is null || !IsActiveAndEnabled)
        {
            Log.Warning($"{Describe()}: anchor not added, the anchor manager is not active");
            return null;
        }
        var id = "anchor-" + world.AR.NextAnchorSerial().ToString(CultureInfo.InvariantCulture);
        var anchorObject = world.CreateObject("Anchor " + id, SceneObject);
        anchorObject.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var anchor = anchorObject.AddComponent<ARAnchor>();
        anchor.TrackableId = id;
        anchor.TrackingState = world.AR.TrackingState;
        trackables.Add(anchor);
        return anchor;
    }

    /// <summary>Removes an anchor this manager added (its object is destroyed at the end of the frame); false for any other.</summary>
    public bool RemoveAnchor(ARAnchor? anchor)
    {
        if (!anchor.Exists() || !trackables.Remove(anchor))
            return false;
        World?.Destroy(anchor.SceneObject);
        return true;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        device = World?.AR;
        device?.RegisterAnchorManager(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => device?.UnregisterAnchorManager(this);

    internal void SetTrackingState(TrackingState state)
    {
        for (var i = 0; i < trackables.Count; i++)
        {
            if (trackables[i].Exists())
                trackables[i].TrackingState = state;
        }
    }
}
