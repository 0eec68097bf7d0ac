/*
 * Proves that a character survives being saved as content and loaded again. RoundTrip maps the
 * assets a template uses to paths, writes them and the template as JSON into memory, loads the
 * template through a ContentLibrary and instantiates it in the test world. The first test adds a
 * marker and an intersection to the fixture's template, makes that trip and compares references,
 * records and numbers on the copy. The second checks that the module's type registry holds the
 * character and quiz types.
 */
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Testing;
using Quenmark.Careloom.Animation;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Pip;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.Signpost;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Character;

public class CharacterContentTests
{
    /// <summary>Writes the fixture's template and every asset it uses, as content does, and loads it back.</summary>
    private static SceneObject RoundTrip(TestWorld t, SceneObject template)
    {
        // The writer and the library below share this registry, so a type is written and read
        // under the same registration.
        var types = ModuleContentTypes.Create();
        var writer = new SceneWriter(types);
        var assets = new List<(string Path, DataAsset Asset)>();
        void Map(DataAsset? asset)
        {
            // Assets are told apart by reference, not by name, so a material used by two renderers
            // is written once and can come back as one object. The path holds only type and name,
            // so two different assets of one type need different names.
            if (asset is null || assets.Exists(a => ReferenceEquals(a.Asset, asset)))
                return;
            var path = $"Nurse/{asset.GetType().Name}/{asset.Name}.asset.json";
            writer.MapAsset(asset, path);
            assets.Add((path, asset));
        }
        foreach (var renderer in template.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            foreach (var material in renderer.SharedMaterials)
                Map(material);
            // A renderer that is neither kind, such as the marker's LineRenderer, yields null
            // here, which Map ignores.
            Map((renderer as MeshRenderer)?.Mesh ?? (renderer as SkinnedMeshRenderer)?.Mesh);
        }
        foreach (var animator in template.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            Map(animator.Controller);
            // Each animator in the template must have a controller: Map accepts null, but this
            // loop does not.
            foreach (var state in animator.Controller!.States)
                Map(state.Clip);
        }
        // The mapping is finished before anything is written, because assets refer to one another,
        // as a controller's states do to their clips.
        writer.MapTemplate(template, "Nurse/Nurse.template.json");
        var files = new MemoryContentProvider();
        foreach (var (path, asset) in assets)
        {
            Assert.True(writer.TryWriteAsset(asset, out var assetJson, out var assetError), assetError);
            files.Add(path, assetJson);
        }
        Assert.True(writer.TryWriteTemplate(template, out var json, out var error), error);
        files.Add("Nurse/Nurse.template.json", json);
        var library = new ContentLibrary(files, types);
        Assert.True(library.TryLoadTemplate("Nurse/Nurse.template.json", out var loaded, out error), error);
        return t.World.Instantiate(loaded);
    }

    [Fact]
    public void Every_character_component_loads_from_scene_data_with_its_references_and_records()
    {
        using var t = TestWorld.Create();
        var authored = NurseFixture.Template();
        var marker = new SceneObject("Marker");
        marker.SetParent(authored, keepWorldPose: false);
        marker.AddComponent<LineRenderer>();
        var circle = marker.AddComponent<CircleLineRenderer>();
        circle.radius = 0.5f;
        marker.AddComponent<LineRenderFade>().lineRenderer = marker.GetComponent<LineRenderer>();
        marker.AddComponent<AutoRotator>().speed = 12f;
        var intersection = authored.AddComponent<CharacterIntersection>();
        intersection.Renderer = authored.Find("Body/Torso")!.GetComponent<MeshRenderer>();
        intersection.intersectingCube = authored.Find("IntersectionBox")!.Transform;

        // From here on the expected objects are looked up under the loaded root, so a reference
        // that still pointed into the authored template would fail.
        var root = RoundTrip(t, authored);

        var nurse = root.GetComponent<NurseController>()!;
        Assert.Equal(["Gloves", "Gown"], nurse.DoffingSelections.Select(s => s.ItemName));
        Assert.Same(root.Find("DofGownNotWorn"), nurse.DoffingSelections[1].DeselectItems![0]);
        // The gap in the middle must be kept: an empty entry comes back as null in its place and
        // is not dropped.
        Assert.Equal([root.Find("ExtraA"), null, root.Find("ExtraB")], nurse.AnimatorExtras);
        Assert.Same(root.Find("IntersectionBox")!.Transform, nurse.intersectionAreaCharacter);
        Assert.Equal(3, nurse.gownRenderers.Length);
        // Sameness, not equality, shows that the two gown parts still share one material after
        // loading.
        Assert.Same(nurse.gownRenderers[0]!.SharedMaterial, nurse.gownRenderers[1]!.SharedMaterial);
        Assert.Equal(0.5f, nurse.fadeDuration);
        Assert.Same(root.Find("Body/Arms")!.GetComponent<SkinnedMeshRenderer>(), nurse.ArmRenderer);

        var pip = nurse.PipController!;
        Assert.Equal(["ChestSpot", "WristSpot"], pip.hotspots.Select(h => h!.SceneObject.Name));
        Assert.Same(root.Find("Pip/PipCanvas/PipFrame")!.Transform, pip.pipFrame);
        Assert.Equal((0.3f, 1f), (pip.tweenSpeed, pip.tweenDelay));
        var spot = pip.hotspots[1]!;
        Assert.Same(root.Find("Wrist")!.GetComponent<Careloom.Platform.Physics.BoxCollider>(), spot.targetCollider);
        Assert.Same(root.Find("Pip/WristSpot/CloseUp")!.Transform, spot.pipCameraTransform);
        Assert.True(spot.iconAnimator!.HasParameter(PipHotspot.VISIBLE_ANIM_TOGGLE));
        Assert.NotNull(nurse.WalkTrail!.lineAnimator);

        var signpost = nurse.SignpostOffscreenController!;
        Assert.Same(root.Find("SignpostTarget")!.GetComponent<SignpostTarget>(), signpost.targets[0]);
        Assert.Same(root.Find("Body/Torso")!.GetComponent<MeshRenderer>(), signpost.targets[0]!.targetRenderers[0]);
        Assert.Same(root.Find("SignpostCanvas/Prompt/ArrowPivot")!.Transform, signpost.arrowPivoRT);

        // Radius 0.5 gives 50 segments, and 51 points close the circle; the count comes from the
        // circle, since the test sets no points itself.
        Assert.Equal(51, root.Find("Marker")!.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Equal(12f, root.Find("Marker")!.GetComponent<AutoRotator>()!.speed);
        Assert.Same(root.Find("IntersectionBox")!.Transform, root.GetComponent<CharacterIntersection>()!.intersectingCube);
        Assert.Same(root.Find("HandSparkles")!.GetComponent<LookAtCamera>(), nurse.handSparkles[0]);
    }

    [Fact]
    public void The_module_registry_knows_every_character_and_quiz_type()
    {
        var types = ModuleContentTypes.Create();
        // A type missing from the registry fails the test under its own name, passed as the
        // message.
        foreach (var type in new[]
        {
            typeof(NurseController), typeof(CharacterIntersection), typeof(LookAtCamera), typeof(PipController), typeof(PipHotspot),
            typeof(WalkTrail), typeof(SignpostOffscreenController), typeof(SignpostTarget), typeof(CircleLineRenderer),
            typeof(LineRenderFade), typeof(AutoRotator), typeof(Quenmark.Careloom.Data.QuizData),
        })
            Assert.True(types.IsRegistered(type), type.Name);
    }
}
