using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Physics;

/// <summary>
/// A capsule: a cylinder with hemispherical ends, <see cref="Height"/> long overall along <see cref="Axis"/>.
/// Its length follows the scale of that axis, its radius the larger scale of the other two.
/// </summary>
public class CapsuleCollider : Collider
{
    /// <summary>Centre in the object's space.</summary>
    public Vector3 Center;

    /// <summary>Radius in the object's space.</summary>
    public float Radius = 0.5f;

    /// <summary>Overall length including the ends (at least twice the radius).</summary>
    public float Height = 2f;

    /// <summary>The local axis of the capsule.</summary>
    public CapsuleAxis Axis = CapsuleAxis.Y;

    private Vector3 lastCenter;

    private float lastRadius;

    private float lastHeight;

    private CapsuleAxis lastAxis;

    /// <inheritdoc />
    protected override bool ShapeUnchanged()
    {
        if (Center == lastCenter && Radius == lastRadius && Height == lastHeight && Axis == lastAxis)
            return true;
        lastCenter = Center;
        lastRadius = Radius;
        lastHeight = Height;
        lastAxis = Axis;
        return false;
    }

    /// <inheritdoc />
    protected override Bounds LocalBounds
    {
        get
        {
            var r = MathF.Abs(Radius);
            var size = new Vector3(2f * r);
            size[(int)Axis] = MathF.Max(MathF.Abs(Height), 2f * r);
            return new Bounds(Center, size);
        }
    }

    /// <inheritdoc />
    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var (a, b, r) = Segment(Matrix4x4.Identity);
        return Shapes.RayCapsule(origin, direction, a, b, r, out t, out normal);
    }

    private protected override bool IntersectWorld(Vector3 origin, Vector3 direction, in Matrix4x4 world, in Matrix4x4 inverse, out float t, out Vector3 normal)
    {
        var (a, b, r) = Segment(world);
        return Shapes.RayCapsule(origin, direction, a, b, r, out t, out normal);
    }

    // The capsule's core segment and radius in the space of the given matrix.
    private (Vector3 A, Vector3 B, float Radius) Segment(in Matrix4x4 m)
    {
        var axis = (int)Axis;
        var scaleAxis = Shapes.AxisScale(m, axis);
        var scaleOther = MathF.Max(Shapes.AxisScale(m, (axis + 1) % 3), Shapes.AxisScale(m, (axis + 2) % 3));
        var radius = MathF.Abs(Radius) * scaleOther;
        var halfLength = MathF.Abs(Height) * 0.5f * scaleAxis;
        var core = MathF.Max(0f, halfLength - radius);
        var center = Vector3.Transform(Center, m);
        var unit = Vector3.Zero;
        unit[axis] = 1f;
        var direction = Vector3.TransformNormal(unit, m);
        var length = direction.Length();
        direction = length > 1e-12f ? direction / length : unit;
        return (center - direction * core, center + direction * core, radius);
    }
}
