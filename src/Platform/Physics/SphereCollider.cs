using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Physics;

/// <summary>A sphere; under non-uniform scale its radius follows the largest axis scale, so it stays a sphere.</summary>
public class SphereCollider : Collider
{
    /// <summary>Centre in the object's space.</summary>
    public Vector3 Center;

    /// <summary>Radius in the object's space.</summary>
    public float Radius = 0.5f;

    private Vector3 lastCenter;

    private float lastRadius;

    /// <inheritdoc />
    protected override bool ShapeUnchanged()
    {
        if (Center == lastCenter && Radius == lastRadius)
            return true;
        lastCenter = Center;
        lastRadius = Radius;
        return false;
    }

    /// <inheritdoc />
    protected override Bounds LocalBounds => new(Center, new Vector3(2f * MathF.Abs(Radius)));

    /// <inheritdoc />
    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal) =>
        Shapes.RaySphere(origin, direction, Center, MathF.Abs(Radius), out t, out normal);

    private protected override bool IntersectWorld(Vector3 origin, Vector3 direction, in Matrix4x4 world, in Matrix4x4 inverse, out float t, out Vector3 normal)
    {
        var center = Vector3.Transform(Center, world);
        var radius = MathF.Abs(Radius) * Shapes.MaxScale(world);
        return Shapes.RaySphere(origin, direction, center, radius, out t, out normal);
    }
}
