/*
 * Checks how materials store and blend values, how renderers share or copy their materials, what
 * bounds they report, and what the render world lists. Most renderer tests turn on one rule:
 * SharedMaterial reads a slot as it is, while reading Material or Materials first puts the
 * renderer's own copy there. The order of reads in a test therefore matters, since a slot no
 * longer holds the shared material after such a read. Property values are reached by id or by
 * name, and both lead to the same value.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    private static readonly int FadeId = ShaderProperty.ToId("_Fade");
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Called without materials, it assigns an empty array, which is enough for the tests that look
    /// only at bounds or lists.
    /// </summary>
    private MeshRenderer MakeRenderer(string name, params Material[] materials)
    {
        var renderer = world.Add<MeshRenderer>(name);
        renderer.Mesh = MeshPrimitives.Box(Vector3.One);
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void Property_names_resolve_to_the_same_id_every_time()
    {
        var id = ShaderProperty.ToId("_CubeExtent");
        Assert.Equal(id, ShaderProperty.ToId("_CubeExtent"));
        Assert.NotEqual(id, ShaderProperty.ToId("_CubePosition"));
        Assert.Equal("_CubeExtent", ShaderProperty.NameOf(id));
        // The built-in colour id is the one for "_Color", so Material.Color and a lookup by that
        // name reach the same value.
        Assert.Equal(ShaderProperty.MainColor, ShaderProperty.ToId("_Color"));
    }

    [Fact]
    public void Material_values_are_kept_per_kind_with_defaults()
    {
        var material = Material.Create("Body", "character");
        // Getters return a default for a property that was not set; HasProperty tells such a
        // default from a stored zero.
        Assert.Equal((Color.Clear, 0f, Vector4.Zero, Matrix4x4.Identity, (Texture?)null, false),
            (material.GetColor(FadeId), material.GetFloat(FadeId), material.GetVector(FadeId), material.GetMatrix(FadeId), material.GetTexture(FadeId), material.HasProperty(FadeId)));
        var texture = DataAssetOf<Texture>("Skin");
        material.SetFloat(FadeId, 0.5f);
        material.SetVector("_CubePosition", new Vector4(1, 2, 3, 0));
        material.SetMatrix("RotationMatrix", Matrix4x4.CreateTranslation(1, 0, 0));
        material.MainTexture = texture;
        material.Color = Color.Red;
        // System.Numerics keeps the translation in the fourth row, so M41 is the x offset of 1.
        Assert.Equal((0.5f, new Vector4(1, 2, 3, 0), 1f, texture, Color.Red),
            (material.GetFloat("_Fade"), material.GetVector("_CubePosition"), material.GetMatrix("RotationMatrix").M41, material.GetTexture("_MainTex"), material.GetColor("_Color")));
        // This id now holds a float, yet its colour still reads as the default: each kind of value
        // is stored apart, even under one id.
        Assert.Equal(Color.Clear, material.GetColor(FadeId));
    }

    [Fact]
    public void Lerp_blends_colours_floats_and_vectors_and_keeps_one_sided_values()
    {
        var from = Material.Create("From", "lit");
        var to = Material.Create("To", "lit");
        from.SetFloat(FadeId, 0f);
        to.SetFloat(FadeId, 1f);
        from.Color = Color.Black;
        to.Color = Color.White;
        from.SetVector("_OnlyFrom", Vector4.One);
        to.SetFloat("_OnlyTo", 7f);
        to.SetMatrix("RotationMatrix", Matrix4x4.CreateScale(2f));
        var target = Material.Create("Target", "lit");
        // A value found on both sides is blended: _Fade goes from 0 to 1 and gives 0.25. One found
        // on a single side is taken whole, so _OnlyTo is 7 and not 1.75. The matrix is not carried
        // over.
        target.Lerp(from, to, 0.25f);
        Assert.Equal((0.25f, new Color(0.25f, 0.25f, 0.25f, 1f), Vector4.One, 7f, false),
            (target.GetFloat(FadeId), target.Color, target.GetVector("_OnlyFrom"), target.GetFloat("_OnlyTo"), target.HasProperty("RotationMatrix")));

        // Blending into one of its own inputs is allowed.
        from.Lerp(from, to, 0.5f);
        Assert.Equal(0.5f, from.GetFloat(FadeId));
    }

    [Fact]
    public void Reading_the_renderers_material_makes_its_own_instance_once()
    {
        var shared = Material.Create("Marker", "unlit");
        shared.Color = Color.White;
        var a = MakeRenderer("A", shared);
        var b = MakeRenderer("B", shared);

        // The first read copies the shared material and puts the copy in the slot, so later reads
        // of Material and SharedMaterial both return that copy.
        var instance = a.Material!;
        Assert.NotSame(shared, instance);
        Assert.Same(shared, instance.InstanceOf);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        instance.Color = Color.Red;
        Assert.Equal((Color.White, Color.White), (shared.Color, b.SharedMaterial!.Color));

        // B never read Material, so its slot still holds the shared material and this write
        // changes it. A's copy was made earlier and keeps its 0.
        b.SharedMaterial!.SetFloat(FadeId, 1f);
        Assert.Equal((1f, 0f), (shared.GetFloat(FadeId), instance.GetFloat(FadeId)));
    }

    [Fact]
    public void Material_arrays_are_copies_and_instances_cover_every_slot()
    {
        var door = Material.Create("Door", "lit");
        var frame = Material.Create("Frame", "lit");
        var renderer = MakeRenderer("Door", door, frame);
        var slots = renderer.SharedMaterials;
        // The getter returned a new array, so clearing an element leaves the renderer as it was; a
        // slot is changed by assigning SharedMaterials.
        slots[0] = null;
        Assert.Same(door, renderer.SharedMaterial);

        // One read makes a copy for each slot, in slot order. The second read below returns the
        // same copies, and GetSharedMaterials lists them too.
        var instances = renderer.Materials;
        Assert.Equal(2, renderer.MaterialCount);
        Assert.Equal([door, frame], instances.Select(m => m!.InstanceOf));
        Assert.Equal(instances, renderer.Materials);
        var list = new List<Material?>();
        renderer.GetSharedMaterials(list);
        Assert.Equal(instances, list);
    }

    [Fact]
    public void Template_copies_share_the_shared_material()
    {
        var shared = Material.Create("Gown", "character");
        var template = new SceneObject("Template");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var copy = world.World.Instantiate(template).GetComponent<MeshRenderer>()!;
        // This has to come before the read of copy.Material, which replaces the slot. The last
        // check shows that the replacement in the copy does not reach the template.
        Assert.Same(shared, copy.SharedMaterial);
        Assert.NotSame(shared, copy.Material);
        Assert.Same(shared, renderer.SharedMaterial);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var renderer = MakeRenderer("Box");
        renderer.Mesh = MeshPrimitives.Box(new Vector3(2, 1, 1));
        renderer.Transform.Position = new Vector3(5, 0, 0);
        renderer.Transform.EulerAngles = new Vector3(0, 90, 0);
        renderer.Transform.LocalScale = new Vector3(1, 3, 1);
        // The scale makes the box (2, 3, 1), and the quarter turn about y then swaps x and z to
        // give (1, 3, 2).
        var bounds = renderer.Bounds;
        Approx.Equal(new Vector3(5, 0, 0), bounds.Center, 1e-4f, "centre");
        Approx.Equal(new Vector3(1, 3, 2), bounds.Size, 1e-4f, "size (x and z swapped, y scaled)");
    }

    [Fact]
    public void Skinned_renderer_clamps_weights_and_bakes_them()
    {
        var mesh = Mesh.Create("Arm", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        // Shape s moves vertex 0 along z by s + 1, so the three shapes reach 1, 2 and 3.
        for (var s = 0; s < 3; s++)
            mesh.AddBlendShapeFrame("Shape" + s, 100f, [new Vector3(0, 0, s + 1), Vector3.Zero, Vector3.Zero]);
        var arm = world.Add<SkinnedMeshRenderer>("Arm");
        arm.Mesh = mesh;
        // Weights are held within 0 to 100: 150 becomes 100 and -5 becomes 0. Setting the missing
        // shape 3 only warns, and reading it gives 0.
        arm.SetBlendShapeWeight(0, 150f);
        arm.SetBlendShapeWeight(1, 40f);
        arm.SetBlendShapeWeight(2, -5f);
        arm.SetBlendShapeWeight(3, 10f);
        Assert.Equal((100f, 40f, 0f, 0f), (arm.GetBlendShapeWeight(0), arm.GetBlendShapeWeight(1), arm.GetBlendShapeWeight(2), arm.GetBlendShapeWeight(3)));
        Assert.Single(world.Lines(LogLevel.Warning), l => l.Contains("blend shape 3 does not exist", StringComparison.Ordinal));

        Span<Vector3> baked = stackalloc Vector3[3];
        arm.BakeVertices(baked, []);
        // Shape 0 adds 1, shape 1 adds 0.4 * 2 and shape 2 adds nothing, 1.8 in all. The bounds
        // below still reach 3, so they do not depend on the current weights.
        Approx.Equal(1f + 0.4f * 2f, baked[0].Z, 1e-5f, "shape 0 full, shape 1 at 40");
        // The bounds cover every shape fully applied.
        Approx.Equal(3f, arm.LocalBounds.Max.Z, 1e-5f, "bounds reach the largest shape");
    }

    [Fact]
    public void Line_renderer_keeps_points_and_bounds_in_its_space()
    {
        var line = world.Add<LineRenderer>("Line");
        line.Transform.Position = new Vector3(0, 0, 10);
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 0.2f;
        line.SetPositions([Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0)]);
        // Raising the count appends points at zero; lowering it to 3 again drops the added one
        // before the bounds are checked.
        line.PositionCount = 4;
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, Vector3.One with { Z = 0 }, Vector3.Zero }, line.Positions.ToArray());
        line.PositionCount = 3;
        Approx.Equal(new Vector3(0.5f, 0.5f, 10), line.Bounds.Center, 1e-5f, "centre");
        // The points span 1 by 1 by 0, and half the width, 0.1, is added on each side.
        Approx.Equal(new Vector3(1.2f, 1.2f, 0.2f), line.Bounds.Size, 1e-5f, "size grown by the width");
        // The same points now count as world positions, so the object's z of 10 drops out of the
        // centre.
        line.UseWorldSpace = true;
        Approx.Equal(new Vector3(0.5f, 0.5f, 0), line.Bounds.Center, 1e-5f, "world points");
        line.PositionCount = 0;
        Assert.Equal(0, line.Positions.Length);
    }

    [Fact]
    public void Render_world_lists_enabled_renderers_and_the_main_light()
    {
        var renderer = MakeRenderer("Box");
        var sun = world.Add<Light>("Sun");
        var fill = world.Add<Light>("Fill");
        var rendering = world.World.Rendering;
        Assert.Equal([renderer], rendering.Renderers);
        Assert.Same(sun, rendering.MainLight);
        // The light is switched off by its own flag and the renderer through its inactive object;
        // both ways take them out of the lists.
        sun.Enabled = false;
        renderer.SceneObject.SetActive(false);
        Assert.Same(fill, rendering.MainLight);
        Assert.Empty(rendering.Renderers);
        rendering.ShadowDistance = 10f;
        rendering.ShadowDistance = float.NaN;
        rendering.ShadowDistance = -3f;
        // A negative distance ends up as 0, and the NaN set before it neither throws nor lingers.
        Assert.Equal(0f, rendering.ShadowDistance);
    }

    private static T DataAssetOf<T>(string name)
        where T : Careloom.Platform.Assets.DataAsset, new() => Careloom.Platform.Assets.DataAsset.Create<T>(name);
}
