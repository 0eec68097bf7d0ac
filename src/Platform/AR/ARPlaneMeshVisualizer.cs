using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.AR;

/// <summary>
/// The visual of a plane: fills the <see cref="MeshRenderer"/> on the plane's object with the plane's outline,
/// <see cref="Lift"/> above the plane so that it shows over the room's own floor.
/// </summary>
public class ARPlaneMeshVisualizer : Component
{
    /// <summary>Height of the drawn outline above the plane, in metres.</summary>
    public float Lift = 0.005f;

    private Mesh? mesh;

    /// <summary>Builds the mesh again from the plane's outline (a fan from the centre, facing up).</summary>
    public void Rebuild()
    {
        var plane = GetComponent<ARPlane>();
        var renderer = GetComponent<MeshRenderer>();
        if (plane is null || renderer is null)
            return;
        var outline = plane.Boundary;
        if (!mesh.Exists())
            mesh = Mesh.Create("AR plane " + plane.TrackableId, [], []);
        if (outline.Length < 3)
        {
            mesh.Triangles = [];
            mesh.Vertices = [];
            renderer.Mesh = mesh;
            return;
        }
        var vertices = mesh.Vertices.Length == outline.Length + 1 ? mesh.Vertices : new Vector3[outline.Length + 1];
        var normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : new Vector3[vertices.Length];
        var uv = mesh.UV.Length == vertices.Length ? mesh.UV : new Vector2[vertices.Length];
        var triangles = mesh.Triangles.Length == outline.Length * 3 ? mesh.Triangles : new int[outline.Length * 3];
        var lift = float.IsFinite(Lift) ? Lift : 0f;
        vertices[0] = new Vector3(0f, lift, 0f);
        for (var i = 0; i < outline.Length; i++)
            vertices[i + 1] = new Vector3(outline[i].X, lift, outline[i].Y);
        for (var i = 0; i < vertices.Length; i++)
        {
            normals[i] = Vector3.UnitY;
            uv[i] = new Vector2(vertices[i].X, vertices[i].Z);
        }
        for (var i = 0; i < outline.Length; i++)
        {
            var a = i + 1;
            var b = i + 1 == outline.Length ? 1 : i + 2;
            // Wound to face up whichever way the outline runs.
            var face = Vector3.Cross(vertices[a] - vertices[0], vertices[b] - vertices[0]);
            if (face.Y < 0f)
                (a, b) = (b, a);
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = a;
            triangles[i * 3 + 2] = b;
        }
        // Triangles last: they are checked against the vertices in place.
        mesh.Triangles = [];
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.UV = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        renderer.Mesh = mesh;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Rebuild();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (mesh.Exists())
            mesh.Unload();
    }
}
