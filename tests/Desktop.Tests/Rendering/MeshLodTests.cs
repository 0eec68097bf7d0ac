using System.Numerics;
using Careloom.Desktop.Rendering;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Desktop.Tests.Rendering;

public class MeshLodTests
{
    [Fact]
    public void Distant_levels_have_fewer_triangles_over_the_same_vertices_still_facing_outwards()
    {
        var sphere = MeshPrimitives.Sphere(0.5f, 96, 64);
        var vertices = sphere.Vertices;

        var levels = MeshLod.Build(sphere);

        Assert.NotEmpty(levels);
        // Which way the sphere's fronts wind, seen from outside: the sign most of its triangles have.
        var winding = 0f;
        for (var t = 0; t < sphere.Triangles.Length; t += 3)
            winding += Facing(vertices, sphere.Triangles, t);
        var previous = sphere.TriangleCount;
        var cell = 0f;
        foreach (var level in levels)
        {
            Assert.True(level.Triangles.Length / 3 < previous, $"a level of {level.Triangles.Length / 3} triangles after {previous}");
            Assert.True(level.Cell > cell);
            previous = level.Triangles.Length / 3;
            cell = level.Cell;
            for (var t = 0; t < level.Triangles.Length; t += 3)
            {
                int a = level.Triangles[t], b = level.Triangles[t + 1], c = level.Triangles[t + 2];
                Assert.True(a != b && b != c && a != c, "a collapsed triangle was kept");
                var facing = Facing(vertices, level.Triangles, t);
                Assert.True(facing == 0f || facing == MathF.Sign(winding), "a level turned a triangle round");
            }
        }
        // The coarsest level still looks like a ball: its vertices keep to the surface.
        foreach (var i in levels[^1].Triangles)
            Approx.Equal(0.5f, vertices[i].Length(), 1e-4f, "vertex off the sphere");
    }

    // +1 or −1 by the way a triangle winds seen from outside the origin, 0 for a sliver.
    private static float Facing(Vector3[] vertices, int[] triangles, int t)
    {
        var a = vertices[triangles[t]];
        var face = Vector3.Cross(vertices[triangles[t + 1]] - a, vertices[triangles[t + 2]] - a);
        var d = Vector3.Dot(face, a + vertices[triangles[t + 1]] + vertices[triangles[t + 2]]);
        return MathF.Abs(d) < 1e-9f ? 0f : MathF.Sign(d);
    }

    [Fact]
    public void Parts_that_touch_but_follow_different_joints_or_face_apart_are_never_merged()
    {
        // Two fingers side by side, a hair's breadth apart, each on its own joint; and a thin sheet's two faces.
        var mesh = new Mesh { Name = "Fingers" };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        void Strip(float z, int joint, Vector3 normal)
        {
            var start = positions.Count;
            for (var i = 0; i <= 200; i++)
            {
                positions.Add(new Vector3(i * 0.001f, 0f, z));
                positions.Add(new Vector3(i * 0.001f, 0.01f, z));
                normals.Add(normal);
                normals.Add(normal);
                weights.Add(BoneWeight.Single(joint));
                weights.Add(BoneWeight.Single(joint));
            }
            for (var i = 0; i < 200; i++)
            {
                var k = start + i * 2;
                triangles.AddRange([k, k + 1, k + 2, k + 1, k + 3, k + 2]);
            }
        }
        Strip(0f, 0, -Vector3.UnitZ);
        Strip(0.0002f, 1, -Vector3.UnitZ);   // the next finger
        Strip(0.0004f, 1, Vector3.UnitZ);    // its back, facing the other way
        mesh.Vertices = [.. positions];
        mesh.Normals = [.. normals];
        mesh.Triangles = [.. triangles];
        mesh.BoneWeights = [.. weights];
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        Assert.True(mesh.IsSkinned);

        var levels = MeshLod.Build(mesh);

        Assert.NotEmpty(levels);
        foreach (var level in levels)
        {
            for (var t = 0; t < level.Triangles.Length; t += 3)
            {
                var z = positions[level.Triangles[t]].Z;
                Assert.Equal(z, positions[level.Triangles[t + 1]].Z);
                Assert.Equal(z, positions[level.Triangles[t + 2]].Z);
            }
        }
    }

    [Fact]
    public void A_small_mesh_gets_no_levels()
    {
        Assert.Empty(MeshLod.Build(MeshPrimitives.Box(Vector3.One)));
    }

    [Theory]
    [InlineData(0f, 0)]          // unusable: the mesh itself
    [InlineData(1000f, 0)]       // near: the finest cell would cover 10 pixels
    [InlineData(150f, 1)]        // 0.01 × 150 = 1.5 pixels: the first level just fits
    [InlineData(100f, 1)]
    [InlineData(37.5f, 3)]       // 0.04 × 37.5 = 1.5 pixels
    [InlineData(1f, 3)]          // far: the coarsest there is
    public void The_level_drawn_is_the_coarsest_whose_cell_keeps_within_its_pixels(float pixelsPerUnit, int expected)
    {
        Assert.Equal(expected, MeshLod.Choose([0.01f, 0.02f, 0.04f], pixelsPerUnit));
    }

    [Fact]
    public void Hidden_renderers_are_never_drawn_and_small_but_visible_ones_are()
    {
        var eye = Vector3.Zero;
        const float focal = 620f; // 720 pixels high, 60° field of view
        var lit = Material.Create("Lit", "Careloom/Lit");
        var faded = Material.Create("Faded", "Careloom/Lit");
        faded.SetFloat("_Fade", 0f);
        var clear = Material.Create("Clear", "Careloom/Transparent");
        clear.Color = new Color(1f, 1f, 1f, 0f);
        var glass = Material.Create("Glass", "Careloom/Transparent");
        glass.Color = new Color(1f, 1f, 1f, 0.2f);
        var gown = new Bounds(new Vector3(0f, 1f, 2.2f), new Vector3(0.2f, 0.15f, 0.15f));
        // An item shrunk to a thousandth to hide it on the table.
        var shrunk = new Bounds(new Vector3(0.5f, 0.9f, 2.5f), new Vector3(0.0002f, 0.00015f, 0.00015f));
        // A screw two centimetres across, ten metres off: still about a pixel.
        var screw = new Bounds(new Vector3(0f, 0f, 10f), new Vector3(0.02f, 0.02f, 0.001f));

        Assert.False(SceneRenderer.IsUnseen(lit, gown, eye, focal, 0.1f));
        Assert.False(SceneRenderer.IsUnseen(glass, gown, eye, focal, 0.1f));
        Assert.False(SceneRenderer.IsUnseen(lit, screw, eye, focal, 0.1f));
        Assert.False(SceneRenderer.IsUnseen(null, gown, eye, focal, 0.1f));
        Assert.True(SceneRenderer.IsUnseen(faded, gown, eye, focal, 0.1f));
        Assert.True(SceneRenderer.IsUnseen(clear, gown, eye, focal, 0.1f));
        Assert.True(SceneRenderer.IsUnseen(lit, shrunk, eye, focal, 0.1f));
        // Inside a box: never too small.
        Assert.False(SceneRenderer.IsUnseen(lit, new Bounds(Vector3.Zero, new Vector3(0.001f)), eye, focal, 0.1f));
    }
}
