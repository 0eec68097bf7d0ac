/*
 * Keeps the anchor managers that registered themselves and passes the device's tracking state on
 * to their anchors in SyncAnchors, which SyncTrackables runs after the planes are synced.
 */
namespace Careloom.Platform.AR;

public sealed partial class ARDevice
{
    private readonly List<ARAnchorManager> anchorManagers = [];
    private int anchorSerial;

    internal void RegisterAnchorManager(ARAnchorManager manager)
    {
        if (!anchorManagers.Contains(manager))
            anchorManagers.Add(manager);
    }

    internal void UnregisterAnchorManager(ARAnchorManager manager) => anchorManagers.Remove(manager);

    /// <summary>
    /// Incremented before use, so the first anchor gets 1; managers share the counter, which keeps
    /// their identifiers distinct.
    /// </summary>
    internal int NextAnchorSerial() => ++anchorSerial;

    private void SyncAnchors()
    {
        for (var i = 0; i < anchorManagers.Count; i++)
        {
            if (anchorManagers[i].Exists())
                anchorManagers[i].SetTrackingState(TrackingState);
        }
    }
}
