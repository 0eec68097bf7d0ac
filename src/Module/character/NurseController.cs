using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Pip;
using Quenmark.Careloom.Quiz;
using Quenmark.Careloom.Signpost;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Character;

/// <summary>
/// The nurse: the root of the character template. The placement initialises it once; the demonstration, the
/// assessment and the menus then switch her looks, equipment, props, fades and guidance through it.
/// </summary>
public partial class NurseController : Component
{
    public const string INTRO_LOOK = "IntroLook";
    public const string CLEAN_LOOK = "CleanLook";
    public const string DEMO_END = "DemoEnd";

    /// <summary>The character as shown after placement is confirmed.</summary>
    public SceneObject? MainCharacter;

    /// <summary>The character as shown while the user places it.</summary>
    public SceneObject? SpawnCharacter;

    /// <summary>The equipment items of the donning order, parallel to the quiz data's items.</summary>
    public QuizSelection[] DonningSelections = [];

    /// <summary>The equipment items of the doffing order, parallel to the quiz data's items.</summary>
    public QuizSelection[] DoffingSelections = [];

    /// <summary>The body's animation, with the bool parameters of the three looks.</summary>
    public Animator? Animator;

    /// <summary>Objects only the demonstration needs; entries may be empty.</summary>
    public SceneObject?[] AnimatorExtras = [];

    public Animator? AnimatorDonGown;
    public Animator? AnimatorDonGloves;
    public Animator? AnimatorDoor;
    public Animator? AnimatorDofGown;
    public Animator? AnimatorDofGloves;

    // Activation targets, bound by the demo timeline to its tracks of the same names.
    public SceneObject? AT_Chain_01;
    public SceneObject? AT_Chain_02;
    public SceneObject? AT_HandSanitizer;
    public SceneObject? AT_DON_Gloves;
    public SceneObject? AT_DOF_Gloves;
    public SceneObject? AT_Clipboard;
    public SceneObject? AT_KN95Mask;
    public SceneObject? AT_Googles;
    public SceneObject? AT_Visor;
    public SceneObject? AT_Bowl;
    public SceneObject? AT_GownStringsA;
    public SceneObject? AT_GownStringsB;

    /// <summary>The sign post, also switched by the demonstration and the assessment.</summary>
    public SceneObject? AT_SignPost;

    /// <summary>The arms, with blend shapes.</summary>
    public SkinnedMeshRenderer? ArmRenderer;

    /// <summary>The body meshes.</summary>
    public SceneObject?[] Meshes = [];

    public PipController? PipController;
    public WalkTrail? WalkTrail;
    public SignpostOffscreenController? SignpostOffscreenController;

    /// <summary>The intersection box, moved along its local x.</summary>
    public Transform? intersectionAreaCharacter;

    /// <summary>Sparkle effects on the hands.</summary>
    public LookAtCamera?[] handSparkles = [];

    /// <summary>Backdrop behind the character, for non-AR mode only.</summary>
    public SceneObject? characterBackground;

    /// <summary>The door; its materials fade.</summary>
    public Renderer? doorRenderer;

    /// <summary>The gown parts; their materials fade.</summary>
    public Renderer?[] gownRenderers = [];

    /// <summary>Duration of door and gown fades, in seconds.</summary>
    public float fadeDuration = 1f;

    /// <summary>The marker on the floor under the character in AR mode.</summary>
    public SceneObject? areaMarker;

    private AppData? appData;

    /// <summary>Arms the character with the shared data; called once by the placement after instantiation.</summary>
    public void Initialize(AppData? appData)
    {
        if (appData is null)
        {
            Log.Error($"{nameof(NurseController)}.{nameof(Initialize)}: no AppData; the character stays unarmed");
            return;
        }
        this.appData = appData;
        var isAR = appData.ARData.IsARSupported;
        SetActive(areaMarker, isAR);
        InitializeARFeatures();
        InitializeVFX();
        ToggleBeardLook();
        ResetArms();
        DisableAllCharacterItems();
    }

    public void ToggleAreaMarker(bool isEnabled) => SetActive(areaMarker, isEnabled);

    /// <summary>From the placement look to the final look.</summary>
    public void SetMainMaterial()
    {
        SetActive(MainCharacter, true);
        SetActive(SpawnCharacter, false);
    }

    public void ToggleSignpost(bool isEnabled) => SetActive(AT_SignPost, isEnabled);

    /// <summary>Fades every shared material of the door to <paramref name="fadeTo"/> over <see cref="fadeDuration"/>.</summary>
    public void FadeDoor(float fadeTo)
    {
        if (!doorRenderer.Exists())
            return;
        StartRoutine(ShaderUtils.ChangeMaterialsFloatOverTime(doorRenderer.SharedMaterials, ShaderUtils.FadeID, fadeTo, fadeDuration));
    }

    /// <summary>One fade per gown part; parts that share a material fade it in step.</summary>
    public void FadeGown(float fadeTo)
    {
        foreach (var renderer in gownRenderers)
        {
            if (!renderer.Exists())
                continue;
            var material = renderer.SharedMaterial;
            if (material.Exists())
                StartRoutine(ShaderUtils.ChangeMaterialFloatOverTime(material, ShaderUtils.FadeID, fadeTo, fadeDuration));
        }
    }

    /// <summary>Switches every present entry of <see cref="AnimatorExtras"/>; empty entries are skipped.</summary>
    public void ToggleAnimatorExtras(bool isEnabled)
    {
        foreach (var extra in AnimatorExtras)
            SetActive(extra, isEnabled);
    }

    public void MoveIntersectionToPositionX(float x)
    {
        if (intersectionAreaCharacter is null || !intersectionAreaCharacter.SceneObject.Exists())
            return;
        var local = intersectionAreaCharacter.LocalPosition;
        intersectionAreaCharacter.LocalPosition = local with { X = x };
    }

    /// <summary>Zeroes the arms' blend shapes 0 and 2; shape 1 is left alone.</summary>
    public void ResetArms()
    {
        if (!ArmRenderer.Exists())
            return;
        ArmRenderer.SetBlendShapeWeight(0, 0f);
        ArmRenderer.SetBlendShapeWeight(2, 0f);
    }

    /// <summary>Every item of the doffing order not worn: its worn parts off, then its not-worn parts on.</summary>
    public void DisableAllCharacterItems()
    {
        foreach (var selection in DoffingSelections)
        {
            if (selection is null)
                continue;
            SetActive(selection.CharacterItems, false);
            SetActive(selection.DeselectItems, true);
        }
    }

    public void EnableAllCharacterMeshes() => SetActive(Meshes, true);

    /// <summary>Hides the walk trail, then stops the picture-in-picture tracking (frame hidden, icons hidden).</summary>
    public void DisableDemoFeatures()
    {
        if (WalkTrail.Exists())
            WalkTrail.Hide();
        if (PipController.Exists())
            PipController.StopTracking();
    }

    private void InitializeARFeatures()
    {
        var data = appData!;
        // Both get the AR camera, in non-AR mode too.
        if (SignpostOffscreenController.Exists())
            SignpostOffscreenController.Initialize(data);
        if (PipController.Exists())
            PipController.Initialize(data.SoundData, data.CameraData.ARCamera, data.ARData.IsARSupported);
    }

    private void InitializeVFX()
    {
        var data = appData!;
        var isAR = data.ARData.IsARSupported;
        var camera = isAR ? data.CameraData.ARCamera : data.CameraData.NonARCamera;
        foreach (var sparkle in handSparkles)
        {
            if (sparkle.Exists())
                sparkle.Initialize(camera);
        }
        SetActive(characterBackground, !isAR);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Exists())
            o.SetActive(active);
    }

    private static void SetActive(SceneObject?[]? objects, bool active)
    {
        if (objects is null)
            return;
        foreach (var o in objects)
            SetActive(o, active);
    }
}
