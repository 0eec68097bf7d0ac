using System.Numerics;

namespace Careloom.Platform.Rendering;

/// <summary>
/// Generators of simple meshes, centred on the origin, with outward normals, texture coordinates and triangles
/// wound to face their normals. Counts below their minimum are raised to it.
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A box of the given size with flat faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var center = n * h;
            var du = u * h;
            var dv = v * h;
            var i0 = b.Add(center - du - dv, n, new Vector2(0, 0));
            var i1 = b.Add(center + du - dv, n, new Vector2(1, 0));
            var i2 = b.Add(center + du + dv, n, new Vector2(1, 1));
            var i3 = b.Add(center - du + dv, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitudeSegments = 24, int latitudeSegments = 16)
    {
        longitudeSegments = Math.Max(3, longitudeSegments);
        latitudeSegments = Math.Max(2, latitudeSegments);
        var b = new MeshBuilder();
        AddSphereBand(b, radius, 0f, longitudeSegments, 0, latitudeSegments, latitudeSegments, 0f, 1f);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along y: a cylinder of <paramref name="height"/> minus the caps, with hemispherical caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int longitudeSegments = 24, int capSegments = 8)
    {
        longitudeSegments = Math.Max(3, longitudeSegments);
        capSegments = Math.Max(1, capSegments);
        height = MathF.Max(height, 2f * radius);
        var half = height * 0.5f - radius;
        var b = new MeshBuilder();
        // Upper cap, the straight band, lower cap: latitude rows from the top pole down.
        AddSphereBand(b, radius, half, longitudeSegments, 0, capSegments, capSegments * 2, 0f, 0.5f);
        AddCylinderSide(b, radius, -half, half, longitudeSegments);
        AddSphereBand(b, radius, -half, longitudeSegments, capSegments, capSegments * 2, capSegments * 2, 0.5f, 1f);
        return b.Build("Capsule");
    }

    /// <summary>A cylinder along y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var half = height * 0.5f;
        AddCylinderSide(b, radius, -half, half, segments);
        AddDisc(b, radius, half, Vector3.UnitY, segments);
        AddDisc(b, radius, -half, -Vector3.UnitY, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A cone along y: base at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var half = height * 0.5f;
        // Side normals lean up by the slope: perpendicular to the slanted side.
        var slope = height > 0f ? radius / height : 0f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = 2f * MathF.PI * i / segments;
            var a1 = 2f * MathF.PI * (i + 1) / segments;
            var mid = (a0 + a1) * 0.5f;
            var i0 = b.Add(new Vector3(MathF.Cos(a0) * radius, -half, MathF.Sin(a0) * radius), SideNormal(a0, slope), new Vector2((float)i / segments, 0));
            var i1 = b.Add(new Vector3(MathF.Cos(a1) * radius, -half, MathF.Sin(a1) * radius), SideNormal(a1, slope), new Vector2((float)(i + 1) / segments, 0));
            var apex = b.Add(new Vector3(0f, half, 0f), SideNormal(mid, slope), new Vector2((i + 0.5f) / segments, 1));
            b.Triangle(i0, i1, apex);
        }
        AddDisc(b, radius, -half, -Vector3.UnitY, segments);
        return b.Build("Cone");
    }

    /// <summary>A flat plane in x–z facing +y, subdivided into a grid.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        var row = subdivisions + 1;
        for (var z = 0; z <= subdivisions; z++)
        {
            for (var x = 0; x <= subdivisions; x++)
            {
                var u = (float)x / subdivisions;
                var v = (float)z / subdivisions;
                b.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (var z = 0; z < subdivisions; z++)
        {
            for (var x = 0; x < subdivisions; x++)
            {
                var i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A flat disc in x–z facing +y.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 32)
    {
        var b = new MeshBuilder();
        AddDisc(b, radius, 0f, Vector3.UnitY, Math.Max(3, segments));
        return b.Build("Disc");
    }

    /// <summary>A quad in x–y facing −z, towards a camera that looks along +z at it.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        var w = width * 0.5f;
        var h = height * 0.5f;
        var i0 = b.Add(new Vector3(-w, -h, 0), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(w, -h, 0), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(w, h, 0), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-w, h, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }

    /// <summary>
    /// A box whose edges and corners are rounded with <paramref name="cornerRadius"/> (clamped to half the smallest
    /// side), each rounding made of <paramref name="cornerSegments"/> steps; normals are exact everywhere.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float cornerRadius = 0.1f, int cornerSegments = 4)
    {
        cornerSegments = Math.Max(1, cornerSegments);
        var half = size * 0.5f;
        var r = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(r);
        var b = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        Span<float> steps = stackalloc float[2 * (cornerSegments + 1)];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var hu = Vector3.Dot(Vector3.Abs(u), half);
            var hv = Vector3.Dot(Vector3.Abs(v), half);
            var count = steps.Length;
            var grid = new int[count * count];
            for (var j = 0; j < count; j++)
            {
                var sv = RoundedStep(j, cornerSegments, hv, r);
                for (var i = 0; i < count; i++)
                {
                    var su = RoundedStep(i, cornerSegments, hu, r);
                    var onBox = n * Vector3.Dot(Vector3.Abs(n), half) + u * su + v * sv;
                    var core = Vector3.Clamp(onBox, -inner, inner);
                    var offset = onBox - core;
                    var normal = offset.LengthSquared() > 1e-12f ? Vector3.Normalize(offset) : n;
                    var position = core + normal * r;
                    grid[j * count + i] = b.Add(position, normal, new Vector2((su + hu) / (2f * hu), (sv + hv) / (2f * hv)));
                }
            }
            for (var j = 0; j + 1 < count; j++)
            {
                for (var i = 0; i + 1 < count; i++)
                    b.Quad(grid[j * count + i], grid[j * count + i + 1], grid[(j + 1) * count + i + 1], grid[(j + 1) * count + i]);
            }
        }
        return b.Build("RoundedBox");
    }

    // Coordinate of grid line i across a face of half size h: the rounding's steps at each end, flat between.
    private static float RoundedStep(int i, int segments, float h, float r)
    {
        var perSide = segments + 1;
        if (i < perSide)
        {
            var angle = MathF.PI * 0.5f * i / segments;
            return -(h - r) - r * MathF.Cos(angle);
        }
        var k = i - perSide;
        var a = MathF.PI * 0.5f * (segments - k) / segments;
        return h - r + r * MathF.Cos(a);
    }

    private static Vector3 SideNormal(float angle, float slope) =>
        Vector3.Normalize(new Vector3(MathF.Cos(angle), slope, MathF.Sin(angle)));

    // Latitude rows [rowFrom, rowTo] of a sphere cut into rowCount rows from the top pole, centred at y = offsetY.
    private static void AddSphereBand(MeshBuilder b, float radius, float offsetY, int longitude, int rowFrom, int rowTo, int rowCount, float vFrom, float vTo)
    {
        var columns = longitude + 1;
        var first = -1;
        for (var row = rowFrom; row <= rowTo; row++)
        {
            var polar = MathF.PI * row / rowCount;
            var y = MathF.Cos(polar);
            var ring = MathF.Sin(polar);
            for (var col = 0; col <= longitude; col++)
            {
                var azimuth = 2f * MathF.PI * col / longitude;
                var normal = new Vector3(MathF.Cos(azimuth) * ring, y, MathF.Sin(azimuth) * ring);
                var v = rowTo == rowFrom ? vFrom : vFrom + (vTo - vFrom) * (row - rowFrom) / (rowTo - rowFrom);
                var index = b.Add(normal * radius + new Vector3(0f, offsetY, 0f), normal, new Vector2((float)col / longitude, 1f - v));
                if (first < 0)
                    first = index;
            }
        }
        for (var row = 0; row < rowTo - rowFrom; row++)
        {
            for (var col = 0; col < longitude; col++)
            {
                var a = first + row * columns + col;
                var c = a + columns;
                // Triangles collapsing at a pole are skipped by the builder.
                b.Quad(a, a + 1, c + 1, c);
            }
        }
    }

    private static void AddCylinderSide(MeshBuilder b, float radius, float bottomY, float topY, int segments)
    {
        var first = -1;
        for (var col = 0; col <= segments; col++)
        {
            var azimuth = 2f * MathF.PI * col / segments;
            var dir = new Vector3(MathF.Cos(azimuth), 0f, MathF.Sin(azimuth));
            var u = (float)col / segments;
            var bottom = b.Add(dir * radius + new Vector3(0f, bottomY, 0f), dir, new Vector2(u, 0f));
            b.Add(dir * radius + new Vector3(0f, topY, 0f), dir, new Vector2(u, 1f));
            if (first < 0)
                first = bottom;
        }
        for (var col = 0; col < segments; col++)
        {
            var a = first + col * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
    }

    private static void AddDisc(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        var center = b.Add(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        var first = -1;
        for (var i = 0; i <= segments; i++)
        {
            var angle = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var index = b.Add(dir * radius + new Vector3(0f, y, 0f), normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            if (first < 0)
                first = index;
        }
        for (var i = 0; i < segments; i++)
            b.Triangle(center, first + i, first + i + 1);
    }
}
