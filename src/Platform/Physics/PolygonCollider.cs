using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Physics;

/// <summary>
/// A flat polygon in its object's x–z plane (each point (x, y) is the local point (x, 0, y)), facing local +y,
/// as detected floor planes are. Rays hit it from the front only; concave outlines work (even-odd rule).
/// </summary>
public class PolygonCollider : Collider
{
    [Serialized]
    private Vector2[] points = [];

    [Serialized]
    private int pointCount;

    private int version;
    private int lastVersion = -1;

    /// <summary>The outline, in order around the polygon.</summary>
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, Math.Min(pointCount, points.Length));

    /// <summary>Replaces the outline; reuses the storage when it fits.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> outline)
    {
        if (outline.Length > points.Length)
            points = new Vector2[Math.Max(outline.Length, points.Length * 2)];
        outline.CopyTo(points);
        pointCount = outline.Length;
        version++;
    }

    /// <summary>True when a local (x, z) point lies inside the outline.</summary>
    public bool ContainsLocal(Vector2 point) => MathUtil.PolygonContains(Points, point);

    /// <inheritdoc />
    protected override bool ShapeUnchanged()
    {
        if (version == lastVersion)
            return true;
        lastVersion = version;
        return false;
    }

    /// <inheritdoc />
    protected override Bounds LocalBounds
    {
        get
        {
            var outline = Points;
            if (outline.Length == 0)
                return default;
            var min = outline[0];
            var max = outline[0];
            for (var i = 1; i < outline.Length; i++)
            {
                min = Vector2.Min(min, outline[i]);
                max = Vector2.Max(max, outline[i]);
            }
            return Bounds.FromMinMax(new Vector3(min.X, 0f, min.Y), new Vector3(max.X, 0f, max.Y));
        }
    }

    /// <inheritdoc />
    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        // Only from above the plane, moving down through it.
        if (pointCount < 3 || direction.Y >= 0f || origin.Y < 0f)
            return false;
        t = -origin.Y / direction.Y;
        var p = origin + direction * t;
        return ContainsLocal(new Vector2(p.X, p.Z));
    }
}
