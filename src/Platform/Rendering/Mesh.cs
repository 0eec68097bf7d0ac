using System.Numerics;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Rendering;

/// <summary>
/// Triangle geometry: vertices, normals, texture coordinates and triangles (three indices each, clockwise seen
/// from the front in this left-handed world), plus named blend shapes. Generators live in <see cref="MeshPrimitives"/>.
/// </summary>
public partial class Mesh : Assets.DataAsset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private int[] triangles = [];

    /// <summary>Local bounds of the vertices; see <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Changes whenever geometry or blend shapes change, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => vertices.Length;

    /// <summary>Vertex positions. Setting replaces the array reference; triangles that point past the end are dropped with a warning.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            Changed();
        }
    }

    /// <summary>Vertex normals (one per vertex, or empty).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? [];
            Changed();
        }
    }

    /// <summary>Texture coordinates (one per vertex, or empty).</summary>
    public Vector2[] UV
    {
        get => uv;
        set
        {
            uv = value ?? [];
            Changed();
        }
    }

    /// <summary>Triangle indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            var t = value ?? [];
            if (!ValidTriangles(t, vertices.Length, out var problem))
            {
                Log.Warning($"Mesh '{Name}': triangles ignored, {problem}");
                return;
            }
            triangles = t;
            Changed();
        }
    }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => triangles.Length / 3;

    /// <summary>Creates and loads a mesh from arrays; computes bounds, and normals when none are given.</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        var mesh = Create<Mesh>(name);
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.UV = uv ?? [];
        if (normals is null)
            mesh.RecalculateNormals();
        else
            mesh.Normals = normals;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices (a zero box at the origin when empty).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted mean of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = triangles[i];
            var b = triangles[i + 1];
            var c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += face;
            result[b] += face;
            result[c] += face;
        }
        for (var i = 0; i < result.Length; i++)
        {
            var length = result[i].Length();
            result[i] = length > 1e-12f ? result[i] / length : Vector3.UnitY;
        }
        Normals = result;
    }

    private void Changed()
    {
        Version++;
        if (triangles.Length > 0 && !ValidTriangles(triangles, vertices.Length, out _))
        {
            Log.Warning($"Mesh '{Name}': triangles dropped, they point past the {vertices.Length} vertices");
            triangles = [];
        }
    }

    private static bool ValidTriangles(int[] indices, int vertexCount, out string problem)
    {
        problem = string.Empty;
        if (indices.Length % 3 != 0)
        {
            problem = $"{indices.Length} indices is not a multiple of 3";
            return false;
        }
        foreach (var index in indices)
        {
            if (index < 0 || index >= vertexCount)
            {
                problem = $"index {index} is outside the {vertexCount} vertices";
                return false;
            }
        }
        return true;
    }
}
