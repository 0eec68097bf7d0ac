using System.Numerics;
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
    private Bounds cachedBounds;
    private int cachedShape = -1;

    internal long Sequence { get; set; }

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return cachedBounds;
        }
    }

    /// <summary>The nearest hit of a ray on this collider within <paramref name="maxDistance"/>, ignoring whether it is enabled.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ray.IsValid || !(maxDistance >= 0f))
            return false;
        return RaycastCached(ray.Origin, ray.Direction, maxDistance, out hit);
    }

    /// <summary>Changes whenever the shape's own settings change, so cached world data is rebuilt.</summary>
    protected abstract int ShapeVersion { get; }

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

    internal bool RaycastCached(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Refresh();
        if (!cachedBounds.IntersectRay(origin, direction, out var entry) || entry > maxDistance)
            return false;
        if (!IntersectWorld(origin, direction, cachedWorld, cachedInverse, out var t, out var normal) || t > maxDistance || t < 0f)
            return false;
        hit = new RaycastHit(origin + direction * t, normal, t, this);
        return true;
    }

    private void Refresh()
    {
        var world = Transform.WorldMatrix;
        var shape = ShapeVersion;
        if (world == cachedWorld && shape == cachedShape)
            return;
        cachedWorld = world;
        cachedShape = shape;
        if (!Matrix4x4.Invert(world, out cachedInverse))
            cachedInverse = default;
        // A little slack keeps rays that graze a face from being rejected by rounding.
        var bounds = LocalBounds.Transform(world);
        bounds.Expand(1e-4f);
        cachedBounds = bounds;
    }

    /// <inheritdoc />
    protected override void OnEnable() => World?.Physics.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.Physics.Unregister(this);
}
