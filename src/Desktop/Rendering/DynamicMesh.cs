/*
 * Set copies the frame's vertices into buffers in main memory and uploads them; Draw then draws as
 * many vertices as the last Set gave. Draw binds no shader, so the caller must have one active.
 */
using System.Numerics;
using Raylib_cs;

namespace Careloom.Desktop.Rendering;

/// <summary>
/// An unindexed triangle list whose positions and texture coordinates change every frame (lines). Its buffers
/// grow by doubling and are then reused, so a line of steady length uploads without allocating.
/// </summary>
internal sealed unsafe class DynamicMesh : IDisposable
{
    private Mesh mesh;
    private int capacity;
    private int count;

    public void Set(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs)
    {
        var n = positions.Length;
        // With room for 64, a request for 65 grows to 128, and one for 200 to exactly 200.
        if (n > capacity)
            Grow(Math.Max(n, capacity * 2));
        // Must follow Grow, which resets the count to zero through Dispose.
        count = n;
        if (n == 0)
            return;
        fixed (Vector3* p = positions)
            Buffer.MemoryCopy(p, mesh.Vertices, (long)capacity * 3 * sizeof(float), (long)n * 3 * sizeof(float));
        fixed (Vector2* t = uvs)
            Buffer.MemoryCopy(t, mesh.TexCoords, (long)capacity * 2 * sizeof(float), (long)Math.Min(n, uvs.Length) * 2 * sizeof(float));
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, n * 2 * sizeof(float), 0);
    }

    public void Draw()
    {
        if (count == 0 || !Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
    }

    private void Grow(int size)
    {
        // Frees the old buffers without copying them, since Set rewrites the contents straight
        // afterwards.
        Dispose();
        size = Math.Max(64, size);
        var m = new Mesh { VertexCount = size, TriangleCount = size / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(size * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(size * 2 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(size * 3 * sizeof(float)));
        // Every normal points up; Set never touches them, so they are filled once per allocation.
        for (var i = 0; i < size; i++)
            m.Normals[i * 3 + 1] = 1f;
        Raylib.UploadMesh(ref m, true);
        mesh = m;
        capacity = size;
    }

    public void Dispose()
    {
        // Clearing the record below makes a second call harmless and lets a later Set allocate
        // afresh.
        if (mesh.VaoId != 0)
            Raylib.UnloadMesh(mesh);
        mesh = default;
        capacity = 0;
        count = 0;
    }
}
