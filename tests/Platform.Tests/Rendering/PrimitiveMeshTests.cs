/*
 * Checks that PrimitiveMesh gives the MeshRenderer on its object a mesh made from Shape and Size
 * once the object becomes active. Both tests keep the object inactive while they add the
 * components and set the fields, and activate it last, so the mesh is built from the finished
 * values.
 */
using System.Numerics;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Rendering;

public sealed class PrimitiveMeshTests : IDisposable
{
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A sphere takes its diameter from x alone: (0.22, 9, 9) gives 0.22 on each axis.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Box, 0.4f, 1.2f, 0.2f, 0.4f, 1.2f, 0.2f)]
    [InlineData(PrimitiveShape.Capsule, 0.36f, 1.3f, 0.36f, 0.36f, 1.3f, 0.36f)]
    [InlineData(PrimitiveShape.Cylinder, 0.5f, 2f, 0.5f, 0.5f, 2f, 0.5f)]
    [InlineData(PrimitiveShape.Sphere, 0.22f, 9f, 9f, 0.22f, 0.22f, 0.22f)]
    public void The_renderer_gets_a_mesh_of_the_authored_size_on_creation(PrimitiveShape shape, float x, float y, float z, float wx, float wy, float wz)
    {
        // Authored before creation, as a loaded scene sets its fields.
        var made = world.CreateObject("Made");
        made.SetActive(false);
        var r2 = made.AddComponent<MeshRenderer>();
        var p2 = made.AddComponent<PrimitiveMesh>();
        p2.Shape = shape;
        p2.Size = new Vector3(x, y, z);
        made.SetActive(true);

        var size = r2.Mesh!.Bounds.Size;
        Assert.Equal(wx, size.X, 2);
        Assert.Equal(wy, size.Y, 2);
        Assert.Equal(wz, size.Z, 2);
    }

    [Fact]
    public void A_size_that_is_not_a_positive_number_draws_a_small_shape_without_throwing()
    {
        var o = world.CreateObject("Part");
        o.SetActive(false);
        var renderer = o.AddComponent<MeshRenderer>();
        // NaN, negative and zero, one on each axis. The range check on x below also fails for NaN.
        o.AddComponent<PrimitiveMesh>().Size = new Vector3(float.NaN, -1f, 0f);
        o.SetActive(true);

        Assert.True(renderer.Mesh!.Bounds.Size.X is > 0f and < 0.1f);
    }
}
