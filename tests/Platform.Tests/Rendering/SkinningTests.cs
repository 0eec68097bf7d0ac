using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Rendering;

public sealed class SkinningTests : IDisposable
{
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    // A bar 2 tall along y: joint "Lower" at the origin, "Upper" at y = 1. Rings of two vertices (x = ±0.1) at
    // y = 0, 1 and 2: the bottom ring follows Lower, the middle one both at one half, the top one Upper.
    private (SkinnedMeshRenderer Renderer, Transform Lower, Transform Upper) MakeBar()
    {
        var root = world.CreateObject("Bar");
        var lower = world.CreateObject("Lower", root);
        var upper = world.CreateObject("Upper", lower);
        upper.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = DataAsset.Create<Mesh>("Bar");
        mesh.Vertices = [new(-0.1f, 0, 0), new(0.1f, 0, 0), new(-0.1f, 1, 0), new(0.1f, 1, 0), new(-0.1f, 2, 0), new(0.1f, 2, 0)];
        mesh.Triangles = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5];
        mesh.RecalculateNormals();
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var half = new BoneWeight { Joint0 = 0, Joint1 = 1, Weight0 = 0.5f, Weight1 = 0.5f };
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), half, half, BoneWeight.Single(1), BoneWeight.Single(1)];
        mesh.RecalculateBounds();
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.Mesh = mesh;
        renderer.JointPaths = ["Lower", "Lower/Upper"];
        return (renderer, lower.Transform, upper.Transform);
    }

    private static Vector3[] Bake(SkinnedMeshRenderer renderer)
    {
        var positions = new Vector3[renderer.Mesh!.VertexCount];
        renderer.BakeVertices(positions, []);
        return positions;
    }

    [Fact]
    public void A_bent_bar_moves_each_vertex_by_its_weighted_joints()
    {
        var (renderer, _, upper) = MakeBar();
        Approx.Equal(new Vector3(0.1f, 2, 0), Bake(renderer)[5], 1e-5f, "bind pose: the mesh as it is");

        // A quarter turn of Upper about z carries +y to −x: the top ring lies flat at y = 1.
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var bent = Bake(renderer);
        Approx.Equal(new Vector3(-0.1f, 0, 0), bent[0], 1e-5f, "bottom ring stays with Lower");
        Approx.Equal(new Vector3(-1, 0.9f, 0), bent[4], 1e-5f, "top ring turned with Upper");
        Approx.Equal(new Vector3(-1, 1.1f, 0), bent[5], 1e-5f, "top ring turned with Upper");
        // Half of each joint: the middle vertices go half way between their two skinned places.
        Approx.Equal(new Vector3(-0.05f, 0.95f, 0), bent[2], 1e-5f, "middle ring blends both joints");
        Approx.Equal(new Vector3(0.05f, 1.05f, 0), bent[3], 1e-5f, "middle ring blends both joints");
    }

    [Fact]
    public void Blend_shapes_apply_before_the_skeleton()
    {
        var (renderer, _, upper) = MakeBar();
        var offsets = new Vector3[6];
        offsets[5] = new Vector3(0.1f, 0, 0); // widens the top right vertex in bind space
        renderer.Mesh!.AddBlendShapeFrame("Widen", 100f, offsets);
        renderer.SetBlendShapeWeight(0, 100f);
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The offset is turned with the joint: +x in bind space is +y after the quarter turn.
        Approx.Equal(new Vector3(-1, 1.2f, 0), Bake(renderer)[5], 1e-5f, "offset carried by the pose");
    }

    [Fact]
    public void World_bounds_follow_the_animated_pose()
    {
        var (renderer, lower, upper) = MakeBar();
        renderer.SceneObject.Transform.LocalPosition = new Vector3(5, 0, 0);
        var rest = renderer.Bounds;
        Approx.Equal(2f, rest.Max.Y, 1e-4f, "standing bar reaches y = 2");
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var bent = renderer.Bounds;
        Approx.Equal(1.1f, bent.Max.Y, 1e-4f, "bent bar reaches only y = 1.1");
        Approx.Equal(5 - 1f, bent.Min.X, 1e-4f, "the top ring reaches x = -1 from the object");
        // Every baked vertex lies inside the bounds, also when the whole skeleton moves.
        lower.LocalPosition = new Vector3(0, 3, 0);
        var moved = renderer.Bounds;
        foreach (var v in Bake(renderer))
            Assert.True(moved.Contains(renderer.Transform.TransformPoint(v) + new Vector3(0, 0, 0)), $"{v} outside {moved}");
    }

    [Fact]
    public void A_ray_hits_the_deformed_mesh_not_the_rest_pose()
    {
        var (renderer, _, upper) = MakeBar();
        // Front faces are clockwise seen from −z: a ray along +z from in front of the bar.
        var atTop = new Ray(new Vector3(0, 1.9f, -5), Vector3.UnitZ);
        Assert.True(renderer.Raycast(atTop, out var distance), "the standing bar is hit near its top");
        Approx.Equal(5f, distance, 1e-4f, "distance to the bar's plane");
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.False(renderer.Raycast(atTop, out _), "the bent bar has left that place");
        Assert.True(renderer.Raycast(new Ray(new Vector3(-0.9f, 1.02f, -5), Vector3.UnitZ), out _), "it is hit where it bent to");
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, new[] { 2f, 2f }, new[] { 0, 1 }, new[] { 0.5f, 0.5f })]                       // sum 4: scaled to 1
    [InlineData(new[] { 0, 1, 2, 3, 4 }, new[] { 0.1f, 0.4f, 0.2f, 0.2f, 0.1f }, new[] { 1, 2, 3, 0 }, new[] { 0.4f / 0.9f, 0.2f / 0.9f, 0.2f / 0.9f, 0.1f / 0.9f })] // five: the four largest, renormalised
    [InlineData(new[] { 3, 3 }, new[] { 0.25f, 0.25f }, new[] { 3 }, new[] { 1f })]                              // one joint twice is one influence
    [InlineData(new[] { 9, 1 }, new[] { 0.5f, -1f }, new[] { 0 }, new[] { 1f })]                                 // out of range and negative: none left, joint 0
    public void Influences_keep_the_four_largest_and_sum_to_one(int[] joints, float[] weights, int[] expectedJoints, float[] expectedWeights)
    {
        var w = BoneWeight.FromInfluences(joints, weights, jointCount: 5);
        var gotJoints = new[] { w.Joint0, w.Joint1, w.Joint2, w.Joint3 };
        var gotWeights = new[] { w.Weight0, w.Weight1, w.Weight2, w.Weight3 };
        for (var i = 0; i < 4; i++)
        {
            var expectedWeight = i < expectedWeights.Length ? expectedWeights[i] : 0f;
            Approx.Equal(expectedWeight, gotWeights[i], 1e-5f, $"weight {i}");
            if (expectedWeight > 0f)
                Assert.Equal(expectedJoints[i], gotJoints[i]);
        }
        Approx.Equal(1f, gotWeights.Sum(), 1e-5f, "sum");
    }

    [Fact]
    public void Mesh_weights_that_do_not_sum_to_one_are_normalised_when_set()
    {
        var mesh = DataAsset.Create<Mesh>("M");
        mesh.Vertices = [Vector3.Zero];
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        mesh.BoneWeights = [new BoneWeight { Joint0 = 0, Joint1 = 1, Weight0 = 0.3f, Weight1 = 0.3f }];
        Approx.Equal(0.5f, mesh.BoneWeights[0].Weight0, 1e-6f, "first of two equal weights");
        Assert.True(mesh.IsSkinned);
    }
}
