namespace Careloom.Platform.AR;

/// <summary>What an AR raycast may hit.</summary>
[Flags]
public enum TrackableType
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>Detected planes, inside their polygons only.</summary>
    PlaneWithinPolygon = 1,

    /// <summary>Tracked feature points.</summary>
    FeaturePoint = 2,

    /// <summary>Everything.</summary>
    AllTypes = PlaneWithinPolygon | FeaturePoint,
}
