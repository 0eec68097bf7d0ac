using System.Numerics;
using Careloom.Platform.Rendering;
using PlatformMesh = Careloom.Platform.Rendering.Mesh;

namespace Careloom.Desktop.Rendering;

/// <summary>One coarser version of a mesh: triangles over the mesh's own vertices, made by merging the vertices within cells of a size.</summary>
internal readonly record struct MeshLodLevel(int[] Triangles, float Cell);

/// <summary>
/// Distant versions of a mesh, made when it is uploaded: the vertices inside each cell of a grid are merged into
/// one of them (one that faces the same way, shows the same part of the picture, has the same colour and follows the
/// same main joint, so that fingers, seams and folds stay apart), and triangles that collapse or fold over are dropped. Every
/// level reuses the mesh's vertices, skin and blend shapes; only the triangle list differs. Cells double from one
/// level to the next, from the mesh's typical edge length up. A level is used where its cell covers at most
/// <see cref="MaxCellPixels"/> pixels on screen, so the picture at that distance keeps its shape to about a pixel.
/// </summary>
internal static class MeshLod
{
    /// <summary>Meshes with fewer triangles are drawn as they are.</summary>
    public const int MinTriangles = 200;

    /// <summary>Coarser versions at most.</summary>
    public const int MaxLevels = 4;

    /// <summary>The largest cell, in pixels on screen, that a level may have where it is drawn.</summary>
    public const float MaxCellPixels = 1.5f;

    // A level must drop this share of the triangles of the one before it to be worth a draw of its own.
    private const float MinSaving = 0.2f;
    private const float MinNormalDot = 0.95f;
    private const float MaxUvDistance = 0.03f;
    private const float MaxColorDifference = 0.08f;

    /// <summary>The coarser versions of a mesh, finest first; none for a small mesh or one whose vertices do not merge.</summary>
    public static MeshLodLevel[] Build(PlatformMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var triangles = mesh.Triangles;
        var vertices = mesh.Vertices;
        if (triangles.Length / 3 < MinTriangles || vertices.Length == 0)
            return [];
        var cell = MedianEdge(vertices, triangles);
        if (!(cell > 0f) || !float.IsFinite(cell))
            return [];
        var levels = new List<MeshLodLevel>(MaxLevels);
        var previous = triangles.Length;
        // A few doublings may pass before a cell is large enough to merge anything.
        for (var attempt = 0; attempt < MaxLevels + 3 && levels.Count < MaxLevels; attempt++, cell *= 2f)
        {
            var merged = Cluster(mesh, cell);
            if (merged.Length / 3 < 8)
                break;
            if (merged.Length > previous * (1f - MinSaving))
                continue;
            levels.Add(new MeshLodLevel(merged, cell));
            previous = merged.Length;
        }
        return [.. levels];
    }

    /// <summary>
    /// The level to draw (0: the mesh itself, n: level n − 1 of <paramref name="cells"/>) when one unit of the mesh
    /// covers <paramref name="pixelsPerUnit"/> pixels on screen.
    /// </summary>
    public static int Choose(ReadOnlySpan<float> cells, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
            return 0;
        var level = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] * pixelsPerUnit > MaxCellPixels)
                break;
            level = i + 1;
        }
        return level;
    }

    private static float MedianEdge(Vector3[] vertices, int[] triangles)
    {
        var count = triangles.Length / 3;
        var lengths = new float[count];
        var used = 0;
        for (var t = 0; t < count; t++)
        {
            int a = triangles[t * 3], b = triangles[t * 3 + 1];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length)
                continue;
            lengths[used++] = Vector3.Distance(vertices[a], vertices[b]);
        }
        if (used == 0)
            return 0f;
        Array.Sort(lengths, 0, used);
        return lengths[used / 2];
    }

    private static int[] Cluster(PlatformMesh mesh, float cell)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : null;
        var uv = mesh.UV.Length == vertices.Length ? mesh.UV : null;
        var colors = mesh.Colors.Length == vertices.Length ? mesh.Colors : null;
        var weights = mesh.IsSkinned && mesh.BoneWeights.Length == vertices.Length ? mesh.BoneWeights : null;
        var keep = new int[vertices.Length];
        var next = new int[vertices.Length];
        var heads = new Dictionary<(int, int, int), int>(vertices.Length / 2);
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i] / cell;
            var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
            keep[i] = i;
            next[i] = -1;
            if (!heads.TryGetValue(key, out var head))
            {
                heads[key] = i;
                continue;
            }
            var found = -1;
            for (var r = head; r >= 0; r = next[r])
            {
                if (Alike(i, r, normals, uv, colors, weights))
                {
                    found = r;
                    break;
                }
            }
            if (found >= 0)
            {
                keep[i] = found;
            }
            else
            {
                next[i] = head;
                heads[key] = i;
            }
        }
        var triangles = mesh.Triangles;
        var result = new List<int>(triangles.Length / 2);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)keep.Length || (uint)b >= (uint)keep.Length || (uint)c >= (uint)keep.Length)
                continue;
            var before = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            a = keep[a];
            b = keep[b];
            c = keep[c];
            if (a == b || b == c || a == c)
                continue;
            // Merging can fold a triangle over: one that no longer faces the way it did is left out, like a collapsed one.
            if (Vector3.Dot(Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]), before) <= 0f)
                continue;
            result.Add(a);
            result.Add(b);
            result.Add(c);
        }
        return [.. result];
    }

    private static bool Alike(int i, int r, Vector3[]? normals, Vector2[]? uv, Color[]? colors, BoneWeight[]? weights)
    {
        if (normals is not null && Vector3.Dot(normals[i], normals[r]) < MinNormalDot)
            return false;
        if (uv is not null && Vector2.DistanceSquared(uv[i], uv[r]) > MaxUvDistance * MaxUvDistance)
            return false;
        if (colors is not null)
        {
            var a = colors[i];
            var b = colors[r];
            if (MathF.Abs(a.R - b.R) > MaxColorDifference || MathF.Abs(a.G - b.G) > MaxColorDifference || MathF.Abs(a.B - b.B) > MaxColorDifference || MathF.Abs(a.A - b.A) > MaxColorDifference)
                return false;
        }
        return weights is null || weights[i].Joint0 == weights[r].Joint0;
    }
}
