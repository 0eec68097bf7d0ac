using System.Numerics;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// Turns a line's points into a ribbon of triangles that faces the camera: two vertices per point, pushed apart
/// across the line by half its width there, and round ends as fans of extra triangles. The across coordinate v runs
/// 0 at one edge to 1 at the other (0.5 along the middle), so a shader can soften the edges. Reuses its lists.
/// </summary>
internal sealed class LineGeometry
{
    private readonly List<Vector3> positions = new(256);
    private readonly List<Vector2> uvs = new(256);

    /// <summary>Triangle-list positions (three per triangle), world space.</summary>
    public List<Vector3> Positions => positions;

    /// <summary>Texture coordinates, one per position.</summary>
    public List<Vector2> Uvs => uvs;

    public int VertexCount => positions.Count;

    /// <summary>Builds the ribbon for <paramref name="points"/> (world space) seen from <paramref name="eye"/>.</summary>
    public void Build(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, int endCapVertices, Vector3 eye)
    {
        positions.Clear();
        uvs.Clear();
        if (points.Length < 2)
            return;
        var total = 0f;
        for (var i = 1; i < points.Length; i++)
            total += Vector3.Distance(points[i - 1], points[i]);
        if (total <= 1e-6f)
            return;
        var along = 0f;
        Vector3 previousLeft = default, previousRight = default;
        for (var i = 0; i < points.Length; i++)
        {
            if (i > 0)
                along += Vector3.Distance(points[i - 1], points[i]);
            var fraction = along / total;
            var half = 0.5f * (startWidth + (endWidth - startWidth) * fraction);
            var side = Side(points, i, eye) * half;
            var left = points[i] - side;
            var right = points[i] + side;
            if (i > 0)
            {
                Triangle(previousLeft, 0f, previousRight, 1f, left, 0f);
                Triangle(previousRight, 1f, right, 1f, left, 0f);
            }
            previousLeft = left;
            previousRight = right;
        }
        if (endCapVertices > 0)
        {
            Cap(points[0], points[0] - points[1], 0.5f * startWidth, Side(points, 0, eye), endCapVertices);
            var last = points.Length - 1;
            Cap(points[last], points[last] - points[last - 1], 0.5f * endWidth, Side(points, last, eye), endCapVertices);
        }
    }

    /// <summary>The unit direction across the line at point <paramref name="i"/>, perpendicular to the view.</summary>
    public static Vector3 Side(ReadOnlySpan<Vector3> points, int i, Vector3 eye)
    {
        var previous = points[Math.Max(0, i - 1)];
        var next = points[Math.Min(points.Length - 1, i + 1)];
        var tangent = next - previous;
        if (tangent.LengthSquared() < 1e-12f)
            tangent = Vector3.UnitX;
        var toEye = eye - points[i];
        var side = Vector3.Cross(tangent, toEye);
        if (side.LengthSquared() < 1e-12f)
            side = Vector3.Cross(tangent, Vector3.UnitY);
        if (side.LengthSquared() < 1e-12f)
            side = Vector3.Cross(tangent, Vector3.UnitZ);
        return Vector3.Normalize(side);
    }

    // A half disc beyond the end, in the ribbon's plane, as a fan from the end point.
    private void Cap(Vector3 centre, Vector3 outward, float radius, Vector3 side, int segments)
    {
        if (radius <= 0f || outward.LengthSquared() < 1e-12f)
            return;
        var forward = Vector3.Normalize(outward - Vector3.Dot(outward, side) * side);
        var steps = segments + 1;
        var previous = centre - side * radius;
        for (var s = 1; s <= steps; s++)
        {
            var angle = MathF.PI * s / steps;
            var point = centre + (-MathF.Cos(angle) * side + MathF.Sin(angle) * forward) * radius;
            Triangle(centre, 0.5f, previous, 0f, point, 0f);
            previous = point;
        }
    }

    private void Triangle(Vector3 a, float va, Vector3 b, float vb, Vector3 c, float vc)
    {
        positions.Add(a);
        uvs.Add(new Vector2(0f, va));
        positions.Add(b);
        uvs.Add(new Vector2(0f, vb));
        positions.Add(c);
        uvs.Add(new Vector2(0f, vc));
    }
}
