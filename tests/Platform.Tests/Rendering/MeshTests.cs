/*
 * Checks the shapes MeshPrimitives generates and the blend shape and triangle rules of Mesh. The
 * theories pass a shape name to Make, which builds the mesh from fixed dimensions; the sizes
 * listed in Generators have to agree with those dimensions, so the two are edited together. The
 * blend shape tests build a three-vertex mesh by hand, which keeps the expected positions easy to
 * work out. The last test also reads the warnings logged in the test world.
 */
using System.Numerics;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each case has its own world and
    /// the warnings counted below come from that case alone.
    /// </summary>
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    public static TheoryData<string, Vector3, bool> Generators => new()
    {
        // name, expected bounds size, closed (normals point away from the centre)
        { "Box", new Vector3(1, 2, 3), true },
        { "Sphere", new Vector3(1, 1, 1), true },
        { "Capsule", new Vector3(1, 3, 1), true },
        { "Cylinder", new Vector3(1, 2, 1), true },
        { "Cone", new Vector3(1, 1, 1), true },
        { "Plane", new Vector3(4, 0, 2), false },
        { "Disc", new Vector3(1, 0, 1), false },
        { "Quad", new Vector3(2, 1, 0), false },
        { "RoundedBox", new Vector3(1, 0.5f, 2), true },
    };

    /// <summary>
    /// The arguments must produce the sizes in Generators. Capsule(0.5, 3) is 1 wide and 3 tall, so
    /// its height includes the round ends. A name without a case throws, which fails the row.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Box" => MeshPrimitives.Box(new Vector3(1, 2, 3)),
        "Sphere" => MeshPrimitives.Sphere(0.5f),
        "Capsule" => MeshPrimitives.Capsule(0.5f, 3f),
        "Cylinder" => MeshPrimitives.Cylinder(0.5f, 2f),
        "Cone" => MeshPrimitives.Cone(0.5f, 1f),
        "Plane" => MeshPrimitives.Plane(4, 2, 3),
        "Disc" => MeshPrimitives.Disc(0.5f),
        "Quad" => MeshPrimitives.Quad(2, 1),
        "RoundedBox" => MeshPrimitives.RoundedBox(new Vector3(1, 0.5f, 2), 0.2f, 3),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Generated_meshes_face_their_normals_and_fit_their_bounds(string name, Vector3 size, bool closed)
    {
        var mesh = Make(name);
        Approx.Equal(size, mesh.Bounds.Size, 1e-4f, $"{name} bounds");
        Approx.Equal(Vector3.Zero, mesh.Bounds.Center, 1e-4f, $"{name} centre");
        Assert.True(mesh.TriangleCount > 0, name);
        // Normals and UVs run parallel to the vertices, and the loop below relies on it when it
        // looks up a normal by vertex index.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the winding faces. A triangle without
            // area normalizes to NaN, and the comparison with 0.1 below is then false, so it fails
            // as well.
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            for (var k = 0; k < 3; k++)
            {
                var normal = n[t[i + k]];
                Approx.Equal(1f, normal.Length(), 1e-4f, $"{name} unit normal");
                // Winding and normal agree (smooth normals lean at most a little past the face).
                Assert.True(Vector3.Dot(face, normal) > 0.1f, $"{name} triangle {i / 3} is wound against its normals");
                // The closed shapes are centred on the origin, so an outward normal has a positive
                // dot product with its vertex: a box corner at x = 0.5 with normal +x gives 0.5.
                // Flat shapes pass through the origin and give 0, so they are left out.
                if (closed)
                    Assert.True(Vector3.Dot(normal, v[t[i + k]]) > 0f, $"{name} normal points inwards at {v[t[i + k]]}");
            }
        }
    }

    [Theory]
    [InlineData("Plane", 0, 1, 0)]
    [InlineData("Disc", 0, 1, 0)]
    [InlineData("Quad", 0, 0, -1)]
    public void Flat_meshes_face_their_documented_side(string name, float x, float y, float z)
    {
        var mesh = Make(name);
        Assert.All(mesh.Normals, normal => Approx.Equal(new Vector3(x, y, z), normal, 1e-5f, name));
    }

    [Fact]
    public void Rounded_box_keeps_flat_faces_and_round_edges()
    {
        // Half the size less the radius leaves a core reaching 1 - 0.5 = 0.5 on each axis. A
        // vertex at (1, 0.3, 0.2) clamps to (0.5, 0.3, 0.2), which is 0.5 away along +x.
        var mesh = MeshPrimitives.RoundedBox(new Vector3(2, 2, 2), 0.5f, 4);
        foreach (var (p, normal) in mesh.Vertices.Zip(mesh.Normals))
        {
            // Every vertex is the rounding radius away from the inner box along its normal.
            var core = Vector3.Clamp(p, new Vector3(-0.5f), new Vector3(0.5f));
            Approx.Equal(0.5f, Vector3.Distance(p, core), 1e-4f, "distance from the core");
            Approx.Equal(Vector3.Normalize(p - core), normal, 1e-4f, "normal");
        }
    }

    [Fact]
    public void Blend_shape_weights_interpolate_between_frames()
    {
        var mesh = Mesh.Create("Strip", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        Assert.True(mesh.AddBlendShapeFrame("Lift", 50f, [Vector3.UnitY, Vector3.Zero, Vector3.Zero]));
        Assert.True(mesh.AddBlendShapeFrame("Lift", 100f, [new Vector3(0, 3, 0), Vector3.Zero, Vector3.Zero]));
        Assert.True(mesh.AddBlendShapeFrame("Push", 100f, [Vector3.Zero, new Vector3(2, 0, 0), Vector3.Zero]));
        Span<Vector3> baked = stackalloc Vector3[3];
        (float lift, float push, float y0, float x1)[] cases =
        [
            (0, 0, 0, 1),
            (25, 0, 0.5f, 1),   // below the first frame: scaled from 0
            (50, 0, 1, 1),
            (75, 100, 2, 3),    // between the frames, plus a second shape
            (100, 50, 3, 2),
        ];
        // Lift moves vertex 0 up by 1 at weight 50 and by 3 at 100, so 25 gives 0.5 and 75 gives 1
        // + (3 - 1) / 2 = 2. Vertex 1 rests at x = 1, so Push at 50 gives 1 + 2 / 2 = 2.
        foreach (var (lift, push, y0, x1) in cases)
        {
            mesh.ApplyBlendShapes([lift, push], baked, []);
            Approx.Equal(y0, baked[0].Y, 1e-5f, $"lift {lift}");
            Approx.Equal(x1, baked[1].X, 1e-5f, $"push {push}");
        }
        // Adding Lift twice made one shape with two frames, so Push has index 1.
        Assert.Equal((2, 1, "Push"), (mesh.GetBlendShapeFrameCount(0), mesh.GetBlendShapeIndex("Push"), mesh.GetBlendShapeName(1)));
    }

    [Fact]
    public void Bad_blend_shape_frames_and_triangles_are_refused_with_warnings()
    {
        var mesh = Mesh.Create("Tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        Assert.False(mesh.AddBlendShapeFrame("Short", 100f, [Vector3.One]));
        Assert.True(mesh.AddBlendShapeFrame("Order", 100f, new Vector3[3]));
        // A later frame needs a higher weight than the one before; 50 after 100 is refused.
        Assert.False(mesh.AddBlendShapeFrame("Order", 50f, new Vector3[3]));
        // Index 7 is past the three vertices, so the setter warns and keeps the old triangles
        // instead of throwing.
        mesh.Triangles = [0, 1, 7];
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(3, world.Lines(LogLevel.Warning).Count);
    }
}
