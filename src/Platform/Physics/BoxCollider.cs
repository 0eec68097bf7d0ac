/*
 * Finds where a ray enters a box by clipping it against the three pairs of opposite faces in the
 * object's space. The base collider supplies the transformed ray and turns the resulting normal
 * back to world space.
 */
using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Physics;

/// <summary>A box in its object's space, following its rotation and scale.</summary>
public class BoxCollider : Collider
{
    /// <summary>Centre of the box in the object's space.</summary>
    public Vector3 Center;

    /// <summary>Full size of the box in the object's space.</summary>
    public Vector3 Size = Vector3.One;

    private Vector3 lastCenter;

    private Vector3 lastSize;

    /// <inheritdoc />
    protected override bool ShapeUnchanged()
    {
        if (Center == lastCenter && Size == lastSize)
            return true;
        // Storing the values reports each edit once; the base class then rebuilds its world box.
        lastCenter = Center;
        lastSize = Size;
        return false;
    }

    /// <inheritdoc />
    protected override Bounds LocalBounds => new(Center, Vector3.Abs(Size));

    /// <inheritdoc />
    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        // A negative size would swap min and max, so its absolute value is used.
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        t = 0f;
        normal = default;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            // A ray parallel to these faces never crosses them, so only its origin decides.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                    return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            // With faces at -0.5 and 0.5, o = 2 and d = -1 give 2.5 and 1.5; swapped, entry is 1.5
            // through the max face, normal +1.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            // The latest entry over the axes is the real one; ties keep the earlier axis.
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
                return false;
        }
        // Starting inside (or behind the box) is not a hit.
        if (enterAxis < 0 || tEnter < 0f || tExit < 0f)
            return false;
        // The direction is not normalised, so t also fits the world ray.
        t = tEnter;
        var n = Vector3.Zero;
        n[enterAxis] = enterSign;
        normal = n;
        return true;
    }
}
