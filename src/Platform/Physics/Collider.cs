using System.Numerics;
using System.Runtime.CompilerServices;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Physics;

/// <summary>
/// A shape that rays can hit, placed by its object's transform. Only enabled colliders on active objects take part.
/// A ray that starts inside a solid collider does not hit it; mesh and polygon colliders are hit from their front only.
/// </summary>
public abstract class Collider : Component
{
    private Matrix4x4 cachedWorld;
    private Matrix4x4 cachedInverse;
    private Transform? cachedTransform;
    private bool cached;
    private int cachedVersion;

    // World box, kept fresh by EnsureFresh.
    internal Vector3 BoundsMin;
    internal Vector3 BoundsMax;

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureFresh();
            return Bounds.FromMinMax(BoundsMin, BoundsMax);
        }
    }

    /// <summary>The nearest hit of a ray on this collider within <paramref name="maxDistance"/>, ignoring whether it is enabled.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ray.IsValid || !(maxDistance >= 0f))
            return false;
        return RaycastCached(ray.Origin, ray.Direction, Inverse(ray.Direction), maxDistance, out hit);
    }

    /// <summary>
    /// True when the shape's own settings are what they were at the last call; otherwise remembers them and returns
    /// false, so cached world data is rebuilt.
    /// </summary>
    protected abstract bool ShapeUnchanged();

    /// <summary>The box around the shape in its object's space.</summary>
    protected abstract Bounds LocalBounds { get; }

    /// <summary>
    /// The nearest entry of a ray (local origin, local direction, not normalised) into the shape, as the ray
    /// parameter t ≥ 0 with the local normal there; false when it misses or starts inside.
    /// </summary>
    protected abstract bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <summary>
    /// The same in world space for shapes that do not follow non-uniform scale (spheres, capsules); the default
    /// transforms the ray into the object's space and calls <see cref="IntersectLocal"/>.
    /// </summary>
    private protected virtual bool IntersectWorld(Vector3 origin, Vector3 direction, in Matrix4x4 world, in Matrix4x4 inverse, out float t, out Vector3 normal)
    {
        var localOrigin = Vector3.Transform(origin, inverse);
        var localDirection = Vector3.TransformNormal(direction, inverse);
        normal = default;
        if (!IntersectLocal(localOrigin, localDirection, out t, out var localNormal))
            return false;
        // Normals follow the inverse transpose.
        var n = new Vector3(
            inverse.M11 * localNormal.X + inverse.M12 * localNormal.Y + inverse.M13 * localNormal.Z,
            inverse.M21 * localNormal.X + inverse.M22 * localNormal.Y + inverse.M23 * localNormal.Z,
            inverse.M31 * localNormal.X + inverse.M32 * localNormal.Y + inverse.M33 * localNormal.Z);
        var length = n.Length();
        normal = length > 1e-12f ? n / length : -direction;
        return true;
    }

    /// <summary>The transform's world matrix as last seen by this collider.</summary>
    private protected Matrix4x4 WorldMatrix => cachedWorld;

    // A zero component becomes a huge finite inverse, so the slab test never multiplies 0 by infinity.
    internal static Vector3 Inverse(Vector3 direction) => new(Invert(direction.X), Invert(direction.Y), Invert(direction.Z));

    private static float Invert(float d) => MathF.Abs(d) < 1e-30f ? 1e30f : 1f / d;

    internal bool RaycastCached(Vector3 origin, Vector3 direction, Vector3 inverseDirection, float maxDistance, out RaycastHit hit)
    {
        EnsureFresh();
        if (!SlabEntry(origin, inverseDirection, BoundsMin, BoundsMax, out var entry) || entry > maxDistance)
        {
            hit = default;
            return false;
        }
        return Narrow(origin, direction, maxDistance, out hit);
    }

    /// <summary>The exact test, once the world box has been passed.</summary>
    internal bool Narrow(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        if (!IntersectWorld(origin, direction, cachedWorld, cachedInverse, out var t, out var normal) || t > maxDistance || t < 0f)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(origin + direction * t, normal, t, this);
        return true;
    }

    /// <summary>Entry distance of a ray into a box, 0 when it starts inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SlabEntry(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, out float entry)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        // The native forms skip NaN handling: the inverse is always finite, so there is no NaN to handle.
        var near = Vector3.MinNative(t1, t2);
        var far = Vector3.MaxNative(t1, t2);
        entry = float.MaxNative(0f, float.MaxNative(near.X, float.MaxNative(near.Y, near.Z)));
        var exit = float.MinNative(far.X, float.MinNative(far.Y, far.Z));
        return entry <= exit;
    }

    /// <summary>Rebuilds the cached world data when the transform or the shape changed since it was made.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnsureFresh()
    {
        var transform = cachedTransform ??= Transform;
        if (!cached || transform.Version != cachedVersion || !ShapeUnchanged())
            Rebuild(transform);
    }

    private void Rebuild(Transform transform)
    {
        _ = ShapeUnchanged();
        // Reading the matrix first leaves the transform clean, so any later change moves its version on.
        var world = transform.WorldMatrix;
        cachedVersion = transform.Version;
        cached = true;
        cachedWorld = world;
        if (!Matrix4x4.Invert(world, out cachedInverse))
            cachedInverse = default;
        // A little slack keeps rays that graze a face from being rejected by rounding.
        var bounds = LocalBounds.Transform(world);
        bounds.Expand(1e-4f);
        BoundsMin = bounds.Min;
        BoundsMax = bounds.Max;
    }

    /// <inheritdoc />
    protected override void OnEnable() => World?.Physics.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.Physics.Unregister(this);
}
