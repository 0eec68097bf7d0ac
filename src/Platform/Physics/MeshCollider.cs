/*
 * Tests rays against a mesh by trying each triangle in turn and keeping the nearest front-face
 * hit. ShapeUnchanged compares the mesh reference and version with those stored at its last call,
 * so swapping the mesh or a new version counts as a change. Without an existing mesh, the bounds
 * are default and rays miss.
 */
using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Physics;

/// <summary>The triangles of a mesh in its object's space; rays hit front faces only.</summary>
public class MeshCollider : Collider
{
    /// <summary>The mesh whose triangles are the shape.</summary>
    public Mesh? Mesh;

    private Mesh? lastMesh;
    private int lastVersion;

    /// <inheritdoc />
    protected override bool ShapeUnchanged()
    {
        // The -1 makes a mesh that stops existing count as a change even when the reference stays
        // the same.
        var version = Mesh.Exists() ? Mesh.Version : -1;
        if (ReferenceEquals(Mesh, lastMesh) && version == lastVersion)
            return true;
        lastMesh = Mesh;
        lastVersion = version;
        return false;
    }

    /// <inheritdoc />
    protected override Bounds LocalBounds => Mesh.Exists() ? Mesh.Bounds : default;

    /// <inheritdoc />
    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        if (!Mesh.Exists())
            return false;
        var vertices = Mesh.Vertices;
        var triangles = Mesh.Triangles;
        var found = false;
        // Leftover indices are ignored: 7 indices give two triangles.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            // Strict comparison, so the earlier triangle wins a tie.
            if (Shapes.RayTriangleFront(origin, direction, a, b, c, out var ti) && ti < t)
            {
                t = ti;
                // Left unnormalised here; only the final winner pays for the square root.
                normal = Vector3.Cross(b - a, c - a);
                found = true;
            }
        }
        if (found)
            normal = Vector3.Normalize(normal);
        return found;
    }
}
