using System.Numerics;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Physics;

/// <summary>
/// The enabled colliders of a world and the ray queries against them. A query never throws: an invalid ray
/// (zero or non-finite direction) logs a warning and hits nothing. Max distances are in metres; infinity is unbounded.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = [];
    private readonly World world;
    private long warnedFrame = -1;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>The colliders that rays can hit, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Validate(ray, maxDistance))
            return false;
        var found = false;
        var best = maxDistance;
        var inverse = Collider.Inverse(ray.Direction);
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            collider.EnsureFresh();
            if (!Collider.SlabEntry(ray.Origin, inverse, collider.BoundsMin, collider.BoundsMax, out var entry) || entry > best)
                continue;
            // Ties go to the collider enabled first.
            if (collider.Narrow(ray.Origin, ray.Direction, best, out var candidate) && (!found || candidate.Distance < best))
            {
                hit = candidate;
                best = candidate.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);

    /// <summary>
    /// Every collider's nearest hit within <paramref name="maxDistance"/>, nearest first (ties in enable order),
    /// into <paramref name="results"/> (cleared first). Returns the count; allocates nothing once the list has grown.
    /// </summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Validate(ray, maxDistance))
            return 0;
        var inverse = Collider.Inverse(ray.Direction);
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].RaycastCached(ray.Origin, ray.Direction, inverse, maxDistance, out var hit))
                results.Add(hit);
        }
        SortByDistance(results);
        return results.Count;
    }

    internal void Register(Collider collider)
    {
        if (!colliders.Contains(collider))
            colliders.Add(collider);
    }

    internal void Unregister(Collider collider) => colliders.Remove(collider);

    private bool Validate(Ray ray, float maxDistance)
    {
        if (ray.IsValid && !float.IsNaN(maxDistance))
            return maxDistance >= 0f;
        // One line per frame is enough to find the caller.
        var frame = world.Time.FrameCount;
        if (warnedFrame != frame)
        {
            warnedFrame = frame;
            Log.Warning(ray.IsValid
                ? $"Raycast with max distance {maxDistance} ignored"
                : $"Raycast with an unusable direction ignored ({ray.Origin}, {ray.Direction})");
        }
        return false;
    }

    // Equal distances keep the order the colliders or trackables came in.
    private static void SortByDistance(List<RaycastHit> hits) => StableSort.ByKey(hits, static h => h.Distance);
}
