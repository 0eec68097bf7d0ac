using System.Numerics;
using Careloom.Platform.Logging;
using Raylib_cs;
using PlatformMesh = Careloom.Platform.Rendering.Mesh;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// A mesh on the graphics card: positions and normals in the world's own space and handedness (the clip matrix
/// converts), texture coordinates as pictures are loaded. Meshes past the 16-bit index range are uploaded
/// unindexed. Dynamic meshes take new positions and normals without a new upload.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Mesh mesh;
    private readonly int[]? expandedFrom;

    private GpuMesh(Mesh mesh, int drawCount, bool indexed, int[]? expandedFrom)
    {
        this.mesh = mesh;
        DrawCount = drawCount;
        Indexed = indexed;
        this.expandedFrom = expandedFrom;
    }

    /// <summary>Indices to draw (indexed) or vertices to draw (unindexed).</summary>
    public int DrawCount { get; }

    public bool Indexed { get; }

    /// <summary>The source's vertex count this was made for.</summary>
    public int SourceVertexCount { get; private init; }

    public int SourceVersion { get; init; }

    /// <summary>Uploads <paramref name="source"/>; null when it has no triangles.</summary>
    public static GpuMesh? Upload(PlatformMesh source, bool dynamic)
    {
        var vertices = source.Vertices;
        var triangles = source.Triangles;
        if (vertices.Length == 0 || triangles.Length < 3)
            return null;
        var normals = source.Normals.Length == vertices.Length ? source.Normals : null;
        var uv = source.UV.Length == vertices.Length ? source.UV : null;
        var indexed = vertices.Length <= ushort.MaxValue;
        int[]? map = null;
        var count = vertices.Length;
        if (!indexed)
        {
            Log.Warning($"renderer: mesh '{source.Name}' has {vertices.Length} vertices, past 16-bit indices; drawn unindexed");
            map = triangles;
            count = triangles.Length;
        }
        var m = new Mesh { VertexCount = count, TriangleCount = triangles.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (var i = 0; i < count; i++)
        {
            var s = map is null ? i : map[i];
            var p = vertices[s];
            var n = normals is null ? Vector3.UnitY : normals[s];
            var t = GlSpace.ImageUv(uv is null ? Vector2.Zero : uv[s]);
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (var i = 0; i < triangles.Length; i++)
                m.Indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref m, dynamic);
        return new GpuMesh(m, indexed ? triangles.Length : count, indexed, map)
        {
            SourceVertexCount = vertices.Length,
            SourceVersion = source.Version,
        };
    }

    /// <summary>Replaces positions and normals (a dynamic mesh's baked blend shapes), one per source vertex.</summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var count = mesh.VertexCount;
        for (var i = 0; i < count; i++)
        {
            var s = expandedFrom is null ? i : expandedFrom[i];
            var p = positions[s];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            if (normals.Length > s)
            {
                var n = normals[s];
                mesh.Normals[i * 3] = n.X;
                mesh.Normals[i * 3 + 1] = n.Y;
                mesh.Normals[i * 3 + 2] = n.Z;
            }
        }
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, count * 3 * sizeof(float), 0);
    }

    /// <summary>The library's own mesh record (for drawing it through the library's plain path).</summary>
    public Mesh RaylibMesh => mesh;

    /// <summary>Draws with the program and uniforms already set.</summary>
    public void Draw()
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        if (Indexed)
            Rlgl.DrawVertexArrayElements(0, DrawCount, null);
        else
            Rlgl.DrawVertexArray(0, DrawCount);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (mesh.VaoId != 0 || mesh.Vertices != null)
            Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}
