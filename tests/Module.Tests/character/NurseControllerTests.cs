/*
 * Tests the character's controller on a NurseFixture, both directly and through the shared
 * CharacterData record. Placed builds a fixture, initialises the controller and then enters the
 * character in the shared record; tests that examine Initialize itself build the fixture alone.
 * The look tests ask for one of three looks and compare animator flags, arm blend shapes, position
 * or body meshes. The rest cover fades, which need t.Step to advance, the simple switches, leaving
 * the demonstration, and a bare controller with empty references.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Pip;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Character;

public sealed class NurseControllerTests : IDisposable
{
    // Eighth-second frames: a half-second fade writes 0, 0.25, 0.5, 0.75 of the way and lands on the fifth step.
    private readonly TestWorld t = TestWorld.Create(deltaTime: 0.125f);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The X of 0.2 differs from the places the looks use, -0.4 and 0.6, so a move or its absence
    /// can be seen.
    /// </summary>
    private static readonly Vector3 PlacedAt = new(0.2f, 0f, 1.5f);

    private NurseFixture Placed(bool isAR, Action<SceneObject>? author = null)
    {
        var f = new NurseFixture(t, isAR, PlacedAt, author);
        f.Nurse.Initialize(f.AppData);
        f.AppData.CharacterData.CurrentCharacterObject = f.Root;
        f.AppData.CharacterData.NurseController = f.Nurse;
        return f;
    }

    private static (bool Intro, bool Clean, bool End) Looks(Animator animator) =>
        (animator.GetBool(NurseController.INTRO_LOOK), animator.GetBool(NurseController.CLEAN_LOOK), animator.GetBool(NurseController.DEMO_END));

    private static float[] Arms(NurseController nurse) =>
        [nurse.ArmRenderer!.GetBlendShapeWeight(0), nurse.ArmRenderer.GetBlendShapeWeight(1), nurse.ArmRenderer.GetBlendShapeWeight(2)];

    /// <summary>
    /// Weights become 40, 41 and 42. A reset clears shapes 0 and 2 and leaves 1, hence the expected
    /// [0, 41, 0]; three different values show which shape was left.
    /// </summary>
    private static void BendArms(NurseController nurse)
    {
        for (var shape = 0; shape < 3; shape++)
            nurse.ArmRenderer!.SetBlendShapeWeight(shape, 40f + shape);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initialize_arms_the_mode_the_intro_look_and_every_item_not_worn(bool isAR)
    {
        // Placed is not used here, because the state has to be spoiled before Initialize runs:
        // arms bent, a worn part on and a not-worn part off.
        var f = new NurseFixture(t, isAR, PlacedAt);
        BendArms(f.Nurse);
        f.Find("DofGlovesWorn").SetActive(true);
        f.Find("DofGownNotWorn").SetActive(false);

        f.Nurse.Initialize(f.AppData);

        var expectedCamera = isAR ? f.AppData.CameraData.ARCamera : f.AppData.CameraData.NonARCamera;
        Assert.Equal((isAR, !isAR, isAR), (f.Find("AreaMarker").ActiveSelf, f.Find("Background").ActiveSelf, f.Find("Pip/PipIcons").ActiveSelf));
        Assert.Same(expectedCamera, f.Get<LookAtCamera>("HandSparkles").currentCamera);
        Assert.Equal(1, f.Signpost.TrackedTarget);
        Assert.Equal((0, false, "ChestSpot"), (f.Pip.TrackedSpot, f.Pip.ShowHotspotOnly, f.Pip.CurrentHotspot!.SceneObject.Name));
        // Flags and place match the beard look: X becomes -0.4 outside AR, while in AR she stays
        // where she was placed.
        Assert.Equal((true, false, false), Looks(f.Nurse.Animator!));
        Assert.Equal([0f, 41f, 0f], Arms(f.Nurse));
        Assert.Equal(isAR ? PlacedAt : PlacedAt with { X = -0.4f }, f.Root.Transform.Position);
        // Only the doffing records are walked: worn parts off, then not-worn parts on.
        foreach (var item in new[] { "Gloves", "Gown" })
        {
            Assert.False(f.Find($"Dof{item}Worn").ActiveSelf || f.Find($"Dof{item}WornDetail").ActiveSelf, item);
            Assert.True(f.Find($"Dof{item}NotWorn").ActiveSelf, item);
        }
    }

    [Fact]
    public void Initialize_without_shared_data_is_logged_and_leaves_the_character_as_it_is()
    {
        // Outside AR an initialised character would move to X -0.4, so the unchanged position
        // shows that the method stopped before the move.
        var f = new NurseFixture(t, isAR: false, PlacedAt);
        f.Nurse.Initialize(null);
        Assert.Contains("NurseController.Initialize: no AppData; the character stays unarmed", t.Lines(LogLevel.Error));
        Assert.Equal((false, false, false), Looks(f.Nurse.Animator!));
        Assert.Equal(PlacedAt, f.Root.Transform.Position);
    }

    /// <summary>
    /// The rows feed three tests. X is nullable because the end look has no place of its own; null
    /// stands for the X she had.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float?> LookCases => new()
    {
        // look, IntroLook, CleanLook, DemoEnd, x in non-AR mode (null: not moved)
        { "beard", true, false, false, -0.4f },
        { "clean", false, true, false, 0.6f },
        { "end", false, false, true, null },
    };

    private static void Request(NurseController nurse, string look)
    {
        switch (look)
        {
            case "beard":
                nurse.ToggleBeardLook();
                break;
            case "clean":
                nurse.ToggleCleanLook();
                break;
            default:
                nurse.ToggleDemoEnd();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(LookCases))]
    public void A_look_clears_the_two_others_sets_its_own_resets_the_arms_and_stands_her_at_its_place(string look, bool intro, bool clean, bool end, float? x)
    {
        var f = Placed(isAR: false);
        var animator = f.Nurse.Animator!;
        // Initialize has left the intro look on and X at -0.4, which is what the beard case
        // expects. Turning the three flags on and moving her back makes that case prove something
        // too.
        foreach (var name in new[] { NurseController.INTRO_LOOK, NurseController.CLEAN_LOOK, NurseController.DEMO_END })
            animator.SetBool(name, true);
        f.Root.Transform.Position = PlacedAt;
        BendArms(f.Nurse);

        Request(f.Nurse, look);

        Assert.Equal((intro, clean, end), Looks(animator));
        Assert.Equal([0f, 41f, 0f], Arms(f.Nurse));
        Assert.Equal(PlacedAt with { X = x ?? PlacedAt.X }, f.Root.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(LookCases))]
    public void A_look_with_the_animator_object_inactive_changes_no_parameter_but_still_resets_and_moves(string look, bool intro, bool clean, bool end, float? x)
    {
        _ = (intro, clean, end);
        var f = Placed(isAR: false);
        var animator = f.Nurse.Animator!;
        // Intro is already on from Initialize, so the flags are now (true, false, true), which is
        // the result of no look; a write by any of them would show.
        animator.SetBool(NurseController.DEMO_END, true);
        var before = Looks(animator);
        f.Root.Transform.Position = PlacedAt;
        BendArms(f.Nurse);
        // Switching Body off makes the animator's object inactive. The flags must then stay, while
        // the arms and the place, which need no active animator, still change.
        f.Find("Body").SetActive(false);

        Request(f.Nurse, look);

        Assert.Equal(before, Looks(animator));
        Assert.Equal([0f, 41f, 0f], Arms(f.Nurse));
        Assert.Equal(PlacedAt with { X = x ?? PlacedAt.X }, f.Root.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(LookCases))]
    public void In_AR_mode_no_look_moves_her(string look, bool intro, bool clean, bool end, float? x)
    {
        _ = (x, intro, clean, end);
        var f = Placed(isAR: true);
        // None of these coordinates belongs to a look, so a move along any axis would show.
        f.Root.Transform.Position = new Vector3(3f, 0.1f, 2f);
        Request(f.Nurse, look);
        Assert.Equal(new Vector3(3f, 0.1f, 2f), f.Root.Transform.Position);
    }

    [Theory]
    [InlineData("beard", true)]
    [InlineData("clean", false)]
    [InlineData("end", false)]
    public void Only_the_beard_look_of_the_shared_record_shows_every_body_mesh_again(string look, bool meshesBack)
    {
        var f = Placed(isAR: false);
        // These looks go through the shared record, not through Request. For the beard look the
        // record must bring hidden meshes back as well as set the flag; for the others it must
        // leave them hidden.
        var character = f.AppData.CharacterData;
        f.Find("Body/Head").SetActive(false);
        f.Find("Body/Torso").SetActive(false);

        switch (look)
        {
            case "beard":
                character.SetBeardLook();
                break;
            case "clean":
                character.SetCleanLook();
                break;
            default:
                character.SetDemoEndLook();
                break;
        }

        Assert.Equal((meshesBack, meshesBack), (f.Find("Body/Head").ActiveSelf, f.Find("Body/Torso").ActiveSelf));
        var set = look switch { "beard" => NurseController.INTRO_LOOK, "clean" => NurseController.CLEAN_LOOK, _ => NurseController.DEMO_END };
        Assert.True(f.Nurse.Animator!.GetBool(set), set);
    }

    [Fact]
    public void The_shared_record_without_a_character_does_nothing()
    {
        // A new record has no controller yet; its looks and Reset must accept that and throw
        // nothing.
        var data = new CharacterData();
        data.SetBeardLook();
        data.SetCleanLook();
        data.SetDemoEndLook();
        data.Reset();
        Assert.Null(data.NurseController);
    }

    [Fact]
    public void Gown_parts_that_share_a_material_fade_it_in_step_with_the_others_and_land_exactly()
    {
        var f = Placed(isAR: false);
        var shared = f.Nurse.gownRenderers[0]!.SharedMaterial!;
        var sleeves = f.Nurse.gownRenderers[2]!.SharedMaterial!;
        // Renderers 0 and 1 hold the very same material, while 2 has another. If progress were
        // counted once per renderer, the shared one would run ahead of the sleeves.
        Assert.Same(shared, f.Nurse.gownRenderers[1]!.SharedMaterial);

        f.Nurse.FadeGown(0f);
        // The first sample is taken before a step and still reads 1. Each step is 0.125 of 0.5
        // seconds, a quarter of the way, so the values go 0.75, 0.5, 0.25, 0, and the fifth step
        // must stay at exactly 0.
        var seen = new List<(float Shared, float Sleeves)> { (shared.GetFloat(ShaderUtils.FadeID), sleeves.GetFloat(ShaderUtils.FadeID)) };
        for (var frame = 0; frame < 5; frame++)
        {
            t.Step();
            seen.Add((shared.GetFloat(ShaderUtils.FadeID), sleeves.GetFloat(ShaderUtils.FadeID)));
        }

        Assert.Equal([(1f, 1f), (0.75f, 0.75f), (0.5f, 0.5f), (0.25f, 0.25f), (0f, 0f), (0f, 0f)], seen);
    }

    [Fact]
    public void The_door_fades_every_one_of_its_materials_over_the_fade_duration()
    {
        var f = Placed(isAR: false);
        var door = f.Nurse.doorRenderer!;
        f.Nurse.FadeDoor(0f);
        // Two steps are 0.25 of 0.5 seconds, half way; three more go past the end, where the value
        // must rest at 0.
        t.Step(2);
        Assert.Equal([0.5f, 0.5f], door.SharedMaterials.Select(m => m!.GetFloat(ShaderUtils.FadeID)));
        t.Step(3);
        Assert.Equal([0f, 0f], door.SharedMaterials.Select(m => m!.GetFloat(ShaderUtils.FadeID)));
    }

    [Fact]
    public void Animator_extras_switch_the_present_entries_and_skip_the_empty_ones()
    {
        // The fixture's list has an empty entry between ExtraA and ExtraB, so switching ExtraB
        // shows that the gap does not end the loop.
        var f = Placed(isAR: false);
        f.Nurse.ToggleAnimatorExtras(false);
        Assert.Equal((false, false), (f.Find("ExtraA").ActiveSelf, f.Find("ExtraB").ActiveSelf));
        f.Nurse.ToggleAnimatorExtras(true);
        Assert.Equal((true, true), (f.Find("ExtraA").ActiveSelf, f.Find("ExtraB").ActiveSelf));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_switches_set_what_they_name()
    {
        var f = Placed(isAR: true);
        f.Nurse.SetMainMaterial();
        f.Nurse.ToggleSignpost(false);
        f.Nurse.ToggleAreaMarker(false);
        f.Nurse.MoveIntersectionToPositionX(-0.7f);

        Assert.Equal((true, false), (f.Find("Body/MainCharacter").ActiveSelf, f.Find("Body/SpawnCharacter").ActiveSelf));
        Assert.Equal((false, false), (f.Find("AT_SignPost").ActiveSelf, f.Find("AreaMarker").ActiveSelf));
        // The move replaces X alone, in local space, and leaves height and depth as they were.
        Assert.Equal(new Vector3(-0.7f, 0.9f, -0.2f), f.Find("IntersectionBox").Transform.LocalPosition);
        f.Find("Body/Head").SetActive(false);
        f.Nurse.EnableAllCharacterMeshes();
        Assert.True(f.Find("Body/Head").ActiveSelf);
    }

    [Fact]
    public void Leaving_the_demonstration_hides_the_trail_and_stops_the_picture_in_picture()
    {
        var f = Placed(isAR: true);
        // The trail, hotspot 1 and the frame are switched on first, so that the false values below
        // come from the call and not from the start state.
        f.Nurse.WalkTrail!.Show();
        f.Pip.TrackHotspot(1, isHotspotEnabled: true);
        f.Pip.Show();

        f.Nurse.DisableDemoFeatures();

        Assert.False(f.Nurse.WalkTrail.lineAnimator!.GetBool(WalkTrail.VISIBLE_ANIM_TOGGLE));
        Assert.Equal((true, false), (f.Pip.ShowHotspotOnly, f.Pip.IsFrameVisible));
        Assert.False(f.Hotspot(1).iconAnimator!.GetBool(PipHotspot.VISIBLE_ANIM_TOGGLE));
    }

    [Fact]
    public void A_template_without_its_references_is_initialised_and_driven_without_errors()
    {
        // The component is added alone, with null entries and an empty selection in its lists, so
        // the calls below meet missing references.
        var nurse = t.Add<NurseController>("Bare");
        nurse.AnimatorExtras = [null, null];
        nurse.gownRenderers = [null];
        nurse.DoffingSelections = [new Quenmark.Careloom.Quiz.QuizSelection()];
        var app = new AppData();
        app.CharacterData.NurseController = nurse;

        nurse.Initialize(app);
        app.CharacterData.SetBeardLook();
        app.CharacterData.SetCleanLook();
        app.CharacterData.SetDemoEndLook();
        nurse.FadeDoor(0f);
        nurse.FadeGown(0f);
        nurse.ToggleAnimatorExtras(true);
        nurse.MoveIntersectionToPositionX(1f);
        nurse.SetMainMaterial();
        nurse.ToggleSignpost(true);
        nurse.DisableDemoFeatures();
        // Five steps give a started fade time to run, so an error raised in a later frame would
        // also reach the log.
        t.Step(5);

        Assert.Empty(t.Lines(LogLevel.Error));
        Assert.Empty(t.Lines(LogLevel.Warning));
    }
}
