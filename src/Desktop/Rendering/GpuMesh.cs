using System.Numerics;
using Careloom.Platform.Logging;
using Raylib_cs;
using PlatformMesh = Careloom.Platform.Rendering.Mesh;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// A mesh on the graphics card: positions and normals in the world's own space and handedness (the clip matrix
/// converts), texture coordinates as pictures are loaded. Meshes past the 16-bit index range are uploaded
/// unindexed. Dynamic meshes take new positions and normals without a new upload. Vertex colours go up when the
/// mesh has them (without, the colour attribute's default, which raylib sets to white when it uploads such a mesh,
/// is read); a skinned mesh also carries its four
/// joint indices and weights per vertex.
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

    /// <summary>True when the vertices carry their own colours; without, every vertex reads white.</summary>
    public bool Colored { get; private init; }

    /// <summary>True when the vertices carry joint influences.</summary>
    public bool Skinned { get; private init; }

    /// <summary>The cell size of each distant level in the mesh's units (<see cref="MeshLod"/>), finest first; empty without levels.</summary>
    public float[] LevelCells { get; private init; } = [];

    // Where each level's triangles start in the index buffer and how many indices it has; level 0 is the mesh itself.
    private int[] levelStarts = [0];
    private int[] levelCounts = [];

    /// <summary>Indices (or vertices) drawn at a level; level 0 is the mesh itself.</summary>
    public int CountAt(int level) => level <= 0 || level >= levelCounts.Length ? DrawCount : levelCounts[level];

    /// <summary>
    /// Uploads <paramref name="source"/>; null when it has no triangles. With <paramref name="levels"/>, an indexed
    /// mesh also gets its distant versions (<see cref="MeshLod"/>) in the same index buffer.
    /// </summary>
    public static GpuMesh? Upload(PlatformMesh source, bool dynamic, bool levels = false)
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
        // Only meshes with colours get a colour buffer: a white one for every mesh made sliver triangles appear on
        // skinned meshes once older meshes had been released (seen with software GL; cause not pinned down).
        var colors = source.Colors.Length == vertices.Length ? source.Colors : null;
        if (colors is not null)
            m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        var skinned = source.IsSkinned;
        var weights = source.BoneWeights;
        if (skinned)
        {
            m.BoneIds = (byte*)Raylib.MemAlloc((uint)(count * 4));
            m.BoneWeights = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
        }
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
            if (colors is not null)
            {
                var c = colors[s];
                m.Colors[i * 4] = ColorByte(c.R);
                m.Colors[i * 4 + 1] = ColorByte(c.G);
                m.Colors[i * 4 + 2] = ColorByte(c.B);
                m.Colors[i * 4 + 3] = ColorByte(c.A);
            }
            if (skinned)
            {
                var w = weights[s];
                m.BoneIds[i * 4] = (byte)w.Joint0;
                m.BoneIds[i * 4 + 1] = (byte)w.Joint1;
                m.BoneIds[i * 4 + 2] = (byte)w.Joint2;
                m.BoneIds[i * 4 + 3] = (byte)w.Joint3;
                m.BoneWeights[i * 4] = w.Weight0;
                m.BoneWeights[i * 4 + 1] = w.Weight1;
                m.BoneWeights[i * 4 + 2] = w.Weight2;
                m.BoneWeights[i * 4 + 3] = w.Weight3;
            }
        }
        var lods = indexed && levels ? MeshLod.Build(source) : [];
        var starts = new int[lods.Length + 1];
        var counts = new int[lods.Length + 1];
        if (indexed)
        {
            var total = triangles.Length;
            counts[0] = triangles.Length;
            for (var l = 0; l < lods.Length; l++)
            {
                starts[l + 1] = total;
                counts[l + 1] = lods[l].Triangles.Length;
                total += lods[l].Triangles.Length;
            }
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(total * sizeof(ushort)));
            for (var i = 0; i < triangles.Length; i++)
                m.Indices[i] = (ushort)triangles[i];
            for (var l = 0; l < lods.Length; l++)
            {
                var level = lods[l].Triangles;
                for (var i = 0; i < level.Length; i++)
                    m.Indices[starts[l + 1] + i] = (ushort)level[i];
            }
            // The library uploads three indices per triangle it is told of: every level's go up with the mesh's.
            m.TriangleCount = total / 3;
        }
        Raylib.UploadMesh(ref m, dynamic);
        var cells = new float[lods.Length];
        for (var l = 0; l < lods.Length; l++)
            cells[l] = lods[l].Cell;
        return new GpuMesh(m, indexed ? triangles.Length : count, indexed, map)
        {
            SourceVertexCount = vertices.Length,
            SourceVersion = source.Version,
            Skinned = skinned,
            Colored = colors is not null,
            LevelCells = cells,
            levelStarts = starts,
            levelCounts = counts,
        };
    }

    private static byte ColorByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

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
    public void Draw(int level = 0)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        if (Indexed && level > 0 && level < levelCounts.Length)
            Rlgl.DrawVertexArrayElements(levelStarts[level], levelCounts[level], null);
        else if (Indexed)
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
