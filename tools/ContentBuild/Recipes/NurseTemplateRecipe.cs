using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Utils;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The nurse template, for now a figure of simple shapes: the root "Nurse" with its controller, "SpawnCharacter"
/// (the translucent look while she is being placed), "MainCharacter" (the look once placed, hidden until then) and
/// "AreaMarker" (a ring on the floor under her in AR mode). The root keeps identity rotation and scale 1: the
/// placement turns it by the camera's yaw, so the root's +z points away from the user, and both looks hold the
/// figure turned half round inside it (the figure faces its own +z), which makes her face the user.
/// </summary>
internal sealed class NurseTemplateRecipe : IContentRecipe
{
    public const string TEMPLATE = "Characters/Nurse.template.json";
    public const string MATERIALS = "Characters/Materials";

    private static readonly Quaternion TurnedToUser = MathUtil.AngleAxis(180f, Vector3.UnitY);

    public void Build(ContentOutput output)
    {
        var spawn = Material(output, "NurseSpawn", "lit", new Color(0x24 / 255f, 0x56 / 255f, 0xA6 / 255f, 0.45f));
        var scrubs = Material(output, "Scrubs", "lit", RecipeUi.Hex("#6FA8DC"));
        var skin = Material(output, "Skin", "lit", RecipeUi.Hex("#C99A7A"));
        var hair = Material(output, "Hair", "lit", RecipeUi.Hex("#2E2420"));
        var white = Material(output, "Clogs", "lit", RecipeUi.Hex("#F4F6F8"));
        var marker = Material(output, "AreaMarker", "unlit", RecipeUi.Hex("#2456A6"));

        var root = new SceneObject("Nurse");
        var nurse = root.AddComponent<NurseController>();

        var spawnLook = new SceneObject("SpawnCharacter");
        spawnLook.SetParent(root, keepWorldPose: false);
        Figure(spawnLook, spawn, spawn, spawn, spawn);

        var mainLook = new SceneObject("MainCharacter");
        mainLook.SetParent(root, keepWorldPose: false);
        var meshes = Figure(mainLook, scrubs, skin, hair, white);
        mainLook.SetActive(false);

        var areaMarker = new SceneObject("AreaMarker");
        areaMarker.SetParent(root, keepWorldPose: false);
        // The circle is drawn in its object's x-y plane: laid flat, just above the floor.
        areaMarker.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        areaMarker.Transform.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitX);
        areaMarker.AddComponent<LineRenderer>();
        var circle = areaMarker.AddComponent<CircleLineRenderer>();
        circle.radius = 0.45f;
        circle.lineWidth = 0.025f;
        circle.lineMaterial = marker;

        nurse.SpawnCharacter = spawnLook;
        nurse.MainCharacter = mainLook;
        nurse.areaMarker = areaMarker;
        nurse.Meshes = meshes;
        output.Template(ContentTarget.Catalog, TEMPLATE, root);
    }

    /// <summary>A 1.65 m figure facing its own +z, turned to the user inside <paramref name="look"/>; the body meshes.</summary>
    private static SceneObject?[] Figure(SceneObject look, Material clothes, Material skin, Material hair, Material shoes)
    {
        var figure = new SceneObject("Figure");
        figure.SetParent(look, keepWorldPose: false);
        figure.Transform.LocalRotation = TurnedToUser;
        return
        [
            Part(figure, "Body", PrimitiveShape.Capsule, new Vector3(0.36f, 1.30f, 0.36f), new Vector3(0f, 0.74f, 0f), clothes),
            Part(figure, "ArmLeft", PrimitiveShape.Capsule, new Vector3(0.10f, 0.66f, 0.10f), new Vector3(0.25f, 1.05f, 0f), clothes),
            Part(figure, "ArmRight", PrimitiveShape.Capsule, new Vector3(0.10f, 0.66f, 0.10f), new Vector3(-0.25f, 1.05f, 0f), clothes),
            Part(figure, "Head", PrimitiveShape.Sphere, new Vector3(0.22f), new Vector3(0f, 1.52f, 0f), skin),
            Part(figure, "Hair", PrimitiveShape.Sphere, new Vector3(0.23f), new Vector3(0f, 1.555f, -0.025f), hair),
            Part(figure, "Bun", PrimitiveShape.Sphere, new Vector3(0.10f), new Vector3(0f, 1.58f, -0.14f), hair),
            // A name badge on her chest shows at a glance which way she faces.
            Part(figure, "Badge", PrimitiveShape.Box, new Vector3(0.08f, 0.05f, 0.02f), new Vector3(0.08f, 1.18f, 0.18f), shoes),
            Part(figure, "ClogLeft", PrimitiveShape.Box, new Vector3(0.10f, 0.07f, 0.24f), new Vector3(0.09f, 0.035f, 0.04f), shoes),
            Part(figure, "ClogRight", PrimitiveShape.Box, new Vector3(0.10f, 0.07f, 0.24f), new Vector3(-0.09f, 0.035f, 0.04f), shoes),
        ];
    }

    private static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 size, Vector3 position, Material material)
    {
        var part = new SceneObject(name);
        part.SetParent(parent, keepWorldPose: false);
        part.Transform.LocalPosition = position;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        // The soft shadow on the floor comes from her feet only.
        renderer.CastsContactShadow = name.StartsWith("Clog", StringComparison.Ordinal);
        var mesh = part.AddComponent<PrimitiveMesh>();
        mesh.Shape = shape;
        mesh.Size = size;
        return part;
    }

    private static Material Material(ContentOutput output, string name, string shader, Color color)
    {
        var material = output.Asset<Material>(ContentTarget.Catalog, $"{MATERIALS}/{name}.asset.json", "Nurse " + name);
        material.ShaderName = shader;
        material.Color = color;
        return material;
    }
}
