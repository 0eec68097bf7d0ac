/*
 * Checks two effects on the character inside a test world made for each test and disposed after
 * it. CharacterIntersection hands the pose and size of a box to materials as shader values, and
 * LookAtCamera turns an object towards a camera. Both tests move objects, step the world and then
 * read the result, since the components do their work during a frame.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Character;

namespace Careloom.Module.Tests.Character;

public sealed class CharacterEffectsTests : IDisposable
{
    private readonly TestWorld t = TestWorld.Create();

    public void Dispose() => t.Dispose();

    [Fact]
    public void After_each_render_the_materials_taken_on_creation_get_the_box_that_the_shader_reads()
    {
        t.Add<Camera>("Camera");
        var template = new SceneObject("Body");
        var skin = Material.Create("Skin", "character");
        var scrubs = Material.Create("Scrubs", "character");
        template.AddComponent<MeshRenderer>().SharedMaterials = [skin, scrubs];
        var boxTemplate = new SceneObject("Box");
        boxTemplate.SetParent(template, keepWorldPose: false);
        // The references are set on the template, so the instance already has them when it takes
        // its materials on creation.
        var wiring = template.AddComponent<CharacterIntersection>();
        wiring.Renderer = template.GetComponent<MeshRenderer>();
        wiring.intersectingCube = boxTemplate.Transform;
        var body = t.World.Instantiate(template).GetComponent<MeshRenderer>()!;
        var box = body.SceneObject.FindChild("Box")!;
        box.Transform.Position = new Vector3(0.2f, 1f, 0.3f);
        box.Transform.Rotation = MathUtil.AngleAxis(30f, Vector3.UnitY);
        box.Transform.LocalScale = new Vector3(0.5f, 0.4f, 0.6f);
        // Materials put in later are not the ones taken on creation.
        var later = Material.Create("Later", "character");
        body.SharedMaterials = [later];

        t.Step();

        foreach (var material in new[] { skin, scrubs })
        {
            Assert.Equal(new Vector4(0.2f, 1f, 0.3f, 0f), material.GetVector("_CubePosition"));
            // The extent is the box's full scale, not half of it: 0.5, 0.4 and 0.6 arrive
            // unchanged.
            Approx.Equal(new Vector3(0.5f, 0.4f, 0.6f), AsVector3(material.GetVector("_CubeExtent")), what: "extent");
            Assert.Equal(0f, material.GetVector("_CubeExtent").W);
            // System.Numerics keeps a translation in M41 to M43; those cells are checked by
            // themselves and zeroed before the rotation is read.
            var m = material.GetMatrix("RotationMatrix");
            // Translation by minus the position, then the box's rotation, at unit scale.
            Approx.Equal(-box.Transform.Position, new Vector3(m.M41, m.M42, m.M43), what: "translation");
            Approx.Equal(box.Transform.Rotation, Quaternion.CreateFromRotationMatrix(m with { M41 = 0, M42 = 0, M43 = 0 }), what: "rotation");
            // What the shader does with it: a point in the box's own frame.
            var corner = box.Transform.Position + Vector3.Transform(new Vector3(0.1f, 0.2f, -0.25f), box.Transform.Rotation);
            var local = Vector3.Transform(corner - box.Transform.Position, Quaternion.Inverse(Quaternion.CreateFromRotationMatrix(m with { M41 = 0, M42 = 0, M43 = 0 })));
            Approx.Equal(new Vector3(0.1f, 0.2f, -0.25f), local, what: "point in the box's frame");
        }
        // The property must be absent, not merely zero: a material assigned after creation is not
        // written to.
        Assert.False(later.TryGetVector(ShaderProperty.ToId("_CubeExtent"), out _));
    }

    [Fact]
    public void A_sparkle_turns_to_its_camera_every_frame_and_stays_put_without_one()
    {
        var sparkle = t.Add<LookAtCamera>("Sparkle");
        sparkle.Transform.Position = new Vector3(0f, 1f, 0f);
        t.Step();
        Assert.Equal(Quaternion.Identity, sparkle.Transform.Rotation);

        var camera = t.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(2f, 1f, -2f);
        sparkle.Initialize(camera);
        t.Step();
        // Camera (2, 1, -2) minus sparkle (0, 1, 0) is (2, 0, -2), so the forward axis points at
        // the camera and not away from it.
        Approx.Equal(Vector3.Normalize(new Vector3(2f, 0f, -2f)), sparkle.Transform.Forward, what: "facing");
        // Initialize is not called again: the new direction (0, 0, 5), normalised to unit Z, must
        // come from reading the camera's position afresh.
        camera.Transform.Position = new Vector3(0f, 1f, 5f);
        t.Step();
        Approx.Equal(Vector3.UnitZ, sparkle.Transform.Forward, what: "facing after the camera moved");
    }

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}
