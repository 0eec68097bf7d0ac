using System.Globalization;
using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.AR;

public sealed partial class ARDevice
{
    private static readonly string[] pointIds = new string[4096];

    /// <summary>
    /// Casts a ray against the planes of every plane manager (inside their polygons, from above) and the tracked
    /// feature points (within <see cref="FeaturePointHitAngle"/> of the ray) and puts the hits into
    /// <paramref name="hits"/> (cleared first), nearest first. Nothing is hit while the session does not track.
    /// </summary>
    public int Raycast(Ray ray, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.AllTypes)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        if (!ray.IsValid || TrackingState == TrackingState.None)
            return 0;
        if ((trackableTypes & TrackableType.PlaneWithinPolygon) != 0)
            RaycastPlanes(ray, hits);
        if ((trackableTypes & TrackableType.FeaturePoint) != 0)
            RaycastFeaturePoints(ray, hits);
        SortByDistance(hits);
        return hits.Count;
    }

    private void RaycastPlanes(Ray ray, List<ARRaycastHit> hits)
    {
        for (var m = 0; m < planeManagers.Count; m++)
        {
            var manager = planeManagers[m];
            if (!manager.Exists())
                continue;
            var trackables = manager.Trackables;
            for (var i = 0; i < trackables.Count; i++)
            {
                var plane = trackables[i];
                if (plane.Boundary.Length < 3)
                    continue;
                var t = plane.Transform;
                var localOrigin = t.InverseTransformPoint(ray.Origin);
                var localDirection = t.InverseTransformDirection(ray.Direction);
                // Planes face up: only rays from above that go down meet them.
                if (localOrigin.Y <= 0f || localDirection.Y >= 0f)
                    continue;
                var along = -localOrigin.Y / localDirection.Y;
                var local = localOrigin + localDirection * along;
                if (!plane.ContainsLocal(new Vector2(local.X, local.Z)))
                    continue;
                var point = t.TransformPoint(local);
                hits.Add(new ARRaycastHit(new Pose(point, t.Rotation), Vector3.Distance(ray.Origin, point), TrackableType.PlaneWithinPolygon, plane.TrackableId, plane));
            }
        }
    }

    private void RaycastFeaturePoints(Ray ray, List<ARRaycastHit> hits)
    {
        var tolerance = MathF.Tan(FeaturePointHitAngle * MathUtil.Deg2Rad);
        for (var i = 0; i < pointCount; i++)
        {
            if (!pointTracked[i])
                continue;
            var offset = points[i] - ray.Origin;
            var along = Vector3.Dot(offset, ray.Direction);
            if (along <= 0.05f)
                continue;
            var across = (offset - ray.Direction * along).Length();
            if (across > along * tolerance)
                continue;
            hits.Add(new ARRaycastHit(new Pose(points[i], Quaternion.Identity), along, TrackableType.FeaturePoint, PointId(i), null));
        }
    }

    private static string PointId(int index)
    {
        if (index >= pointIds.Length)
            return "point-" + index.ToString(CultureInfo.InvariantCulture);
        return pointIds[index] ??= "point-" + index.ToString(CultureInfo.InvariantCulture);
    }

    // Equal distances keep the order the colliders or trackables came in.
    private static void SortByDistance(List<ARRaycastHit> hits) => StableSort.ByKey(hits, static h => h.Distance);
}
