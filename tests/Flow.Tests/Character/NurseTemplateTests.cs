/*
 * Builds the nurse template from the content recipes and the .glb models on disk, then checks it
 * both as data and in motion. Each test gets its own template from LoadTemplate, so changes made
 * by one do not reach another. The tests of references, selections, joint speeds and hotspots read
 * the template directly. The placement and planted-feet tests instantiate it in a TestWorld, set
 * the scale, call SetMainMaterial, and then step time and measure positions.
 */
using System.Numerics;
using System.Reflection;
using Careloom.ContentBuild.Recipes;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Models;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Testing;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Scene;

namespace Careloom.Flow.Tests.Character;

/// <summary>The nurse template as the content build writes it, over the shipped model files.</summary>
public sealed class NurseTemplateTests
{
    /// <summary>
    /// Runs the recipes in memory and loads the result through a ContentLibrary, so no built
    /// content has to exist on disk beforehand; the model files do.
    /// </summary>
    private static SceneObject LoadTemplate()
    {
        var files = new MemoryContentProvider();
        // Takes the files of the Catalog target and leaves out those written for any other target.
        foreach (var (path, bytes) in Recipes.Run(ModuleContentTypes.Create()).Files[ContentTarget.Catalog])
            files.Add(path, bytes);
        // Models are keyed by "Models/" plus the bare file name, because the paths from GetFiles
        // depend on the machine and its separator.
        foreach (var model in Directory.GetFiles(Path.Combine(ContentOutput.SourceFolder(), "Models"), "*.glb"))
            files.Add("Models/" + Path.GetFileName(model), File.ReadAllBytes(model));
        var library = new ContentLibrary(files, ModuleContentTypes.Create());
        // The loader's own error becomes the assertion message, so a broken recipe explains itself
        // in whichever test runs first.
        Assert.True(library.TryLoadTemplate(NurseTemplateRecipe.TEMPLATE, out var template, out var error), error);
        return template;
    }

    [Fact]
    public void Every_reference_of_her_controller_resolves_into_her_own_hierarchy()
    {
        var template = LoadTemplate();
        Assert.Equal("Nurse", template.Name);
        var nurse = template.GetComponent<NurseController>()!;
        // Reflection means a public field added to NurseController is checked without touching
        // this test. GetFields does not visit properties.
        foreach (var field in typeof(NurseController).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.FieldType.IsValueType || field.FieldType == typeof(string))
                continue;
            var value = field.GetValue(nurse);
            Assert.True(value is not null, $"NurseController.{field.Name} is empty");
            // A list that is set can still be useless, so empty lists and empty entries fail too.
            if (value is System.Collections.IList list)
            {
                Assert.True(list.Count > 0, $"NurseController.{field.Name} has no entries");
                foreach (var entry in list)
                    Assert.True(entry is not null, $"NurseController.{field.Name} has an empty entry");
            }
        }
        // The loop above skips value types, so this number needs a check of its own.
        Assert.True(nurse.fadeDuration > 0f);

        // Everything she refers to is part of her, so each copy gets its own.
        bool Inside(EngineObject? o) => o switch
        {
            SceneObject s => s == template || s.GetComponentInParent<NurseController>() == nurse,
            Component c => Inside(c.SceneObject),
            _ => false,
        };
        // Inside follows a component to its scene object and looks upwards for this very
        // controller; null falls to the last case and counts as outside.
        Assert.All(nurse.Meshes, m => Assert.True(Inside(m), m!.Path));
        Assert.True(Inside(nurse.ArmRenderer) && Inside(nurse.doorRenderer) && Inside(nurse.AT_SignPost));
        Assert.Equal(3, nurse.ArmRenderer!.Mesh!.BlendShapeCount);
        // Gown materials may differ after the common prefix, while the door's name must match
        // exactly.
        Assert.All(nurse.gownRenderers, r => Assert.StartsWith("M_Gown", r!.SharedMaterial!.Name, StringComparison.Ordinal));
        Assert.Equal("M_Door", nurse.doorRenderer!.SharedMaterial!.Name);
    }

    [Fact]
    public void The_selection_records_follow_the_quiz_items_and_name_her_worn_and_not_worn_parts()
    {
        var nurse = LoadTemplate().GetComponent<NurseController>()!;
        // Both lists go through the same checks; the flag matters only for the glove name at the
        // end.
        foreach (var (selections, donning) in new[] { (nurse.DonningSelections, true), (nurse.DoffingSelections, false) })
        {
            // Compares sequences, so the order has to follow the quiz items as well as the names.
            Assert.Equal(QuizDataRecipe.Items.Select(i => i.Name), selections.Select(s => s.ItemName));
            foreach (var selection in selections)
            {
                Assert.NotEmpty(selection.CharacterItems!);
                Assert.NotEmpty(selection.DeselectItems!);
                // Worn parts hang directly under Armature; the hand sparkles are let through by
                // name, wherever they hang.
                Assert.All(selection.CharacterItems!, o => Assert.True(o.Exists() && (o.Parent!.Name == "Armature" || o.Name.StartsWith("HandSparkle", StringComparison.Ordinal)), o?.Path));
                Assert.All(selection.DeselectItems!, o => Assert.True(o.Exists() && o.Parent!.Name == "Props", o?.Path));
                // The reaction is matched to an animator parameter by its text, so renaming either
                // side alone breaks the pair.
                Assert.True(nurse.Animator!.Controller!.Parameters.Any(p => p.Name == selection.ReactionString), selection.ReactionString);
            }
            // Both Single calls are checks too: one Gloves record, with one object to deselect.
            var gloves = selections.Single(s => s.ItemName == "Gloves").DeselectItems!.Single()!;
            Assert.Equal(donning ? "AT_DON_Gloves" : "AT_DOF_Gloves", gloves.Name);
        }
    }

    [Fact]
    public void Placed_she_stands_on_the_floor_facing_the_user_and_idles_until_a_look_is_set()
    {
        using var t = TestWorld.Create();
        var template = LoadTemplate();
        var nurse = t.World.Instantiate(template).GetComponent<NurseController>()!;
        // The AR placement's first scale (0.5 of the template): she is life-size there.
        nurse.Transform.LocalScale = new Vector3(new CharacterData().DefaultScale);
        // A fresh copy starts with the spawn object active and the main character inactive.
        Assert.True(nurse.SpawnCharacter!.ActiveSelf);
        Assert.False(nurse.MainCharacter!.ActiveSelf);
        nurse.SetMainMaterial();
        t.StepSeconds(0.5f);
        Assert.Equal("Idle", nurse.Animator!.CurrentStateName);
        // Feet on the floor, face towards -z of the root (the user stands there once the placement turns her).
        var head = nurse.MainCharacter.Find("Model/Nurse/Armature/Root/Hips/Spine/Spine1/Spine2/Neck/Head")!;
        var root = nurse.MainCharacter.Find("Model/Nurse/Armature/Root")!;
        Assert.InRange(root.Transform.Position.Y, -0.01f, 0.01f);
        // This range depends on the scale set above: at 0.5, a head at 1.4 to 1.7 lies 2.8 to 3.4
        // units up in the template.
        Assert.InRange(head.Transform.Position.Y, 1.4f, 1.7f);
        // Her badge is on her chest: nearer the user (at -z of the root) than her spine.
        var badge = nurse.MainCharacter.Find("Model/Nurse/Armature/Badge")!.GetComponent<Renderer>()!.Bounds.Center;
        var spine = nurse.MainCharacter.Find("Model/Nurse/Armature/Root/Hips/Spine/Spine1/Spine2")!.Transform.Position;
        // The 5 cm margin keeps a badge level with the spine from passing; a nurse turned half
        // round would put it on the far side.
        Assert.True(badge.Z < spine.Z - 0.05f, $"she faces the user (badge z {badge.Z}, chest z {spine.Z})");
        // The door stands behind her.
        Assert.True(nurse.doorRenderer!.Bounds.Center.Z > 0.8f, $"door at z {nurse.doorRenderer.Bounds.Center.Z}");
        nurse.ToggleCleanLook();
        t.StepSeconds(1f);
        // The beard look is set next without clearing this one, so the second check also shows
        // that one look replaces the other.
        Assert.Equal(NurseController.CLEAN_LOOK, nurse.Animator.CurrentStateName);
        nurse.ToggleBeardLook();
        t.StepSeconds(1f);
        Assert.Equal(NurseController.INTRO_LOOK, nurse.Animator.CurrentStateName);

        // The walk trail fades in when shown and out when hidden.
        var line = nurse.WalkTrail!.SceneObject.Find("Line")!.GetComponent<LineRenderer>()!;
        // Reads the alpha anew on every call, so the three checks see the value after the steps
        // just taken.
        float Tint() => line.Material!.GetColor(Careloom.Platform.Rendering.ShaderProperty.ToId("_TintColor")).A;
        Assert.True(Tint() < 0.01f, $"trail tint {Tint()} before it is shown");
        nurse.WalkTrail.Show();
        t.StepSeconds(1f);
        Assert.True(Tint() > 0.99f, $"trail tint {Tint()} once shown");
        // The trail is hidden through the controller here, which ties DisableDemoFeatures to the
        // fade-out.
        nurse.DisableDemoFeatures();
        t.StepSeconds(1f);
        Assert.True(Tint() < 0.01f, $"trail tint {Tint()} once hidden");
    }

    [Fact]
    public void Her_looping_clips_end_as_they_begin_and_her_feet_stay_planted_through_every_body_clip()
    {
        using var t = TestWorld.Create();
        var nurse = t.World.Instantiate(LoadTemplate()).GetComponent<NurseController>()!;
        nurse.Transform.LocalScale = new Vector3(new CharacterData().DefaultScale);
        nurse.SetMainMaterial();
        var animator = nurse.Animator!;
        // The side fills all three places: "_L" gives UpperLeg_L/LowerLeg_L/Foot_L.
        const string LEG = "Model/Nurse/Armature/Root/Hips/UpperLeg{0}/LowerLeg{0}/Foot{0}";
        var feet = new[] { "_L", "_R" }.Select(s => nurse.MainCharacter!.Find(string.Format(null, LEG, s))!).ToArray();
        foreach (var state in animator.Controller!.States)
        {
            var clip = state.Clip!;
            if (clip.Loop)
            {
                foreach (var track in clip.Tracks)
                {
                    // A track with a single key holds still and cannot jump at the loop.
                    if (track.Rotations.Count > 1)
                    {
                        var (first, last) = (track.Rotations[0].Value, track.Rotations[^1].Value);
                        // A quaternion and its negative are the same rotation, hence the absolute
                        // value. The limit of 0.99999 allows a turn of about half a degree.
                        Assert.True(MathF.Abs(Quaternion.Dot(first, last)) > 0.99999f, $"{state.Name}: {track.Joint} turns at the loop");
                    }
                    if (track.Positions.Count > 1)
                        Assert.True(Vector3.Distance(track.Positions[0].Value, track.Positions[^1].Value) < 1e-4f, $"{state.Name}: {track.Joint} jumps at the loop");
                }
            }
            animator.Play(state.Name);
            // One step applies the new clip's pose before the feet are recorded; without it the
            // start would still be the previous clip's pose.
            t.Step();
            var start = feet.Select(f => f.Transform.Position).ToArray();
            for (var time = 0f; time < clip.Duration; time += 1f / 60f)
            {
                t.Step();
                for (var i = 0; i < feet.Length; i++)
                {
                    // Measured from the clip's start and not from the frame before, so a slow
                    // drift adds up and is caught. Height counts too, so a foot lifted by 3 mm
                    // fails.
                    var slid = Vector3.Distance(feet[i].Transform.Position, start[i]);
                    Assert.True(slid < 0.003f, $"{state.Name}: {feet[i].Name} slides {slid * 1000f:0.0} mm at {time:0.00} s");
                }
            }
        }
    }

    [Fact]
    public void Her_body_clips_turn_no_joint_faster_than_a_calm_reach_and_each_reaction_ends_in_the_stance()
    {
        // Works on the clips' keys alone, so no world or stepping is needed.
        var controller = LoadTemplate().GetComponent<NurseController>()!.Animator!.Controller!;
        var idle = controller.States.Single(s => s.Name == "Idle").Clip!;
        // A hand flipping half a turn between two keys, or a snatched reach, turns far faster than this.
        const float MaxDegreesPerSecond = 400f;
        foreach (var state in controller.States)
        {
            var clip = state.Clip!;
            foreach (var track in clip.Tracks)
            {
                for (var i = 1; i < track.Rotations.Count; i++)
                {
                    var (a, b) = (track.Rotations[i - 1], track.Rotations[i]);
                    // The dot product gives the cosine of half the angle: 0.966 is about 15
                    // degrees, so a turn of 30. Rounding can push it just above 1, where Acos
                    // returns NaN, and the Min prevents that.
                    var degrees = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a.Value, b.Value)))) * 180f / MathF.PI;
                    // A 30 degree turn in 0.1 s is 300 degrees a second and passes; in 0.05 s it
                    // is 600 and fails. Two keys at the same time fail as well, since the division
                    // gives infinity or NaN.
                    var speed = degrees / (b.Time - a.Time);
                    Assert.True(speed < MaxDegreesPerSecond, $"{state.Name}: {track.Joint} turns {speed:0} degrees a second at {b.Time:0.00} s");
                }
            }
            if (!state.Name.StartsWith("React_", StringComparison.Ordinal))
                continue;
            // Back where she stands at ease: the arms within a few degrees of the stance's own pose.
            Assert.InRange(clip.Duration, 1.8f, 2.6f);
            // Tracks without rotation keys are left out, as they have no last key to read.
            foreach (var track in clip.Tracks.Where(t => t.Joint.Contains("Arm", StringComparison.Ordinal) && t.Rotations.Count > 0))
            {
                // Idle must hold exactly one track for the same joint, or Single throws; its first
                // key stands for the stance.
                var rest = idle.Tracks.Single(t => t.Joint == track.Joint).Rotations[0].Value;
                var end = track.Rotations[^1].Value;
                var degrees = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rest, end)))) * 180f / MathF.PI;
                Assert.True(degrees < 6f, $"{state.Name}: {track.Joint} ends {degrees:0.0} degrees from the stance");
            }
        }
    }

    [Fact]
    public void Each_hotspot_has_its_collider_icon_animator_and_close_up_place_and_the_frame_shows_the_close_up_camera()
    {
        var nurse = LoadTemplate().GetComponent<NurseController>()!;
        var pip = nurse.PipController!;
        Assert.Equal(NurseTemplateRecipe.Hotspots.Length, pip.hotspots.Count);
        // The first hotspot's camera is the reference for the rest, so an empty list would stop
        // the test here.
        var camera = pip.hotspots[0]!.pipCamera!;
        // The icon layer's bit must be off in the mask. Together with the layer check on each icon
        // below, this keeps the icons out of the close-up picture.
        Assert.Equal(0, camera.CullingMask & Careloom.Platform.Rendering.Camera.LayerBit(NurseTemplateRecipe.ICON_LAYER));
        foreach (var hotspot in pip.hotspots)
        {
            Assert.Same(camera, hotspot!.pipCamera);
            Assert.NotNull(hotspot.targetCollider);
            Assert.NotNull(hotspot.pipCameraTransform);
            Assert.True(hotspot.iconAnimator!.HasParameter(Quenmark.Careloom.Pip.PipHotspot.VISIBLE_ANIM_TOGGLE));
            Assert.Equal(NurseTemplateRecipe.ICON_LAYER, hotspot.icon!.Layer);
        }
        Assert.Equal(pip.hotspots.Count, pip.pipIcons.Length);
        // Inactive children are searched too, so the frame is found even while it is hidden.
        var frame = pip.pipFrame!.SceneObject.GetComponentInChildren<RenderTextureFrame>(includeInactive: true)!;
        // The frame must show the very camera the hotspots share; another one with equal settings
        // would not do.
        Assert.Same(camera, frame.Camera);
        Assert.NotNull(frame.Picture);
        Assert.NotNull(pip.pipFrameCG);
    }
}
