using System.Numerics;

namespace Careloom.Platform.Rendering;

/// <summary>
/// The six planes of a view frustum, normals pointing inwards, in the order left, right, bottom, top, near, far.
/// A point p is inside a plane when Normal·p + D ≥ 0.
/// </summary>
public readonly struct Frustum
{
    /// <summary>Number of planes.</summary>
    public const int PlaneCount = 6;

    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Plane near;
    private readonly Plane far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    /// <summary>Plane <paramref name="index"/> in the order left, right, bottom, top, near, far.</summary>
    public Plane this[int index] => index switch
    {
        0 => left,
        1 => right,
        2 => bottom,
        3 => top,
        4 => near,
        5 => far,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>
    /// The planes of a view-projection matrix (row vectors) whose clip space has x and y in [−w, w] and depth in [0, w].
    /// </summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(
            Make(c4 + c1), Make(c4 - c1), Make(c4 + c2), Make(c4 - c2), Make(c3), Make(c4 - c3));
    }

    private static Plane Make(Vector4 v)
    {
        var normal = new Vector3(v.X, v.Y, v.Z);
        var length = normal.Length();
        return length > 0f ? new Plane(normal / length, v.W / length) : new Plane(normal, v.W);
    }

    /// <summary>True when the point is inside or on every plane.</summary>
    public bool Contains(Vector3 point) =>
        Side(left, point) >= 0f && Side(right, point) >= 0f && Side(bottom, point) >= 0f &&
        Side(top, point) >= 0f && Side(near, point) >= 0f && Side(far, point) >= 0f;

    /// <summary>
    /// True when the box lies inside or crosses the frustum: no plane has the whole box on its outer side.
    /// Boxes near a corner outside the frustum may still count as crossing, never the other way round.
    /// </summary>
    public bool Intersects(in Bounds box)
    {
        var center = box.Center;
        var extents = box.Extents;
        return Inside(left, center, extents) && Inside(right, center, extents) && Inside(bottom, center, extents) &&
               Inside(top, center, extents) && Inside(near, center, extents) && Inside(far, center, extents);
    }

    private static float Side(in Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    private static bool Inside(in Plane plane, Vector3 center, Vector3 extents)
    {
        // The box's reach towards the plane's inner side, compared with the centre's distance.
        var n = plane.Normal;
        var reach = MathF.Abs(n.X) * extents.X + MathF.Abs(n.Y) * extents.Y + MathF.Abs(n.Z) * extents.Z;
        return Vector3.Dot(n, center) + plane.D + reach >= 0f;
    }
}
