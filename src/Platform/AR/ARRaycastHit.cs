namespace Careloom.Platform.AR;

/// <summary>Where an AR raycast met a plane or a feature point.</summary>
/// <param name="Pose">The hit point; on a plane, turned like the plane.</param>
/// <param name="Distance">Metres from the ray's origin.</param>
/// <param name="HitType">What was hit.</param>
/// <param name="TrackableId">The plane's or the feature point's identifier.</param>
/// <param name="Plane">The plane that was hit; null for a feature point.</param>
public readonly record struct ARRaycastHit(Pose Pose, float Distance, TrackableType HitType, string TrackableId, ARPlane? Plane);
