using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Audio;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Platform.UI;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.States;
using Quenmark.Careloom.UI;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The main scene: the host bridge, the app controller with its shared records, the state machine with every state
/// of the flow, the cameras, the AR session object, the effects source, the scene manager with both loaders, the
/// fade transition and the progress ring, and one state handler per state that loads the state's scene (the init
/// handler unloads the experience's scenes and makes the second close).
/// </summary>
internal sealed class MainSceneRecipe : IContentRecipe
{
    public const string STATE_MACHINE_PATH = "States/AppStateMachine.asset.json";

    /// <summary>What a detected plane looks like, with the collider the placement's view ray hits.</summary>
    public const string PLANE_TEMPLATE = "AR/Plane.template.json";
    public const string PLANE_MATERIAL = "AR/Plane.asset.json";

    /// <summary>The scene each state's handler loads on entering, in the order of the flow.</summary>
    public static readonly IReadOnlyList<(string State, string Scene)> Flow =
    [
        (MainScene.LANDING_STATE_NAME, "Landing"),
        (MainScene.PERMISSION_STATE_NAME, "Permission"),
        (MainScene.PLACEMENT_STATE_NAME, "Placement"),
        (MainScene.INTRO_STATE_NAME, "Intro"),
        (MainScene.CONTENT_CHOICE_STATE_NAME, "ContentChoice"),
        (MainScene.PRE_ASSESSMENT_INTRO_STATE_NAME, "AssessmentIntro"),
        (MainScene.PRE_DONNING_STATE_NAME, "Selection"),
        (MainScene.PRE_DOFFING_STATE_NAME, "Selection"),
        (MainScene.PRE_QUESTIONS_STATE_NAME, "Questions"),
        (MainScene.PRE_RESULTS_STATE_NAME, "Results"),
        (MainScene.DEMO_STATE_NAME, "Demo"),
        (MainScene.FINAL_ASSESSMENT_INTRO_STATE_NAME, "AssessmentIntro"),
        (MainScene.FINAL_DONNING_STATE_NAME, "Selection"),
        (MainScene.FINAL_DOFFING_STATE_NAME, "Selection"),
        (MainScene.FINAL_QUESTIONS_STATE_NAME, "Questions"),
        (MainScene.FINAL_RESULTS_STATE_NAME, "Results"),
    ];

    /// <summary>The scenes that ship with the program; the others come from the catalog.</summary>
    public static readonly IReadOnlyList<string> InBuildScenes = ["Landing", "Permission"];

    private static readonly Color Ink = new(0x1B / 255f, 0x2A / 255f, 0x35 / 255f);
    private static readonly Color Teal = new(0x14 / 255f, 0x7D / 255f, 0x8C / 255f);

    /// <summary>Fade time of the tracking-lost menu, in seconds.</summary>
    public const float TRACKING_LOST_FADE_DURATION = 0.4f;

    private const float TrackingLostButtonWidth = 352f;

    /// <summary>The sound effects of the shared data, by field: each an in-build clip asset next to its sound file.</summary>
    public static readonly IReadOnlyList<string> SoundEffects = ["DonPPE", "DofPPE", "HandWash", "FingerSnap", "PIPEnable", "WalkingTrail"];

    public static string SoundClipPath(string effect) => $"Audio/SFX/{effect}.asset.json";

    public static string SoundFilePath(string effect) => $"Audio/SFX/{effect}.ogg";

    public static string StatePath(string state) => $"States/{state}.asset.json";

    public static string SceneDataPath(string scene) => $"SceneData/{scene}.asset.json";

    public void Build(ContentOutput output)
    {
        var types = output.Types;
        var states = new Dictionary<string, State>(StringComparer.Ordinal);
        foreach (var name in MainScene.STATE_NAMES)
            states[name] = output.Asset<State>(ContentTarget.InBuild, StatePath(name), name);
        var machine = output.Asset<AppStateMachine>(ContentTarget.InBuild, STATE_MACHINE_PATH, "AppStateMachine");
        foreach (var name in MainScene.STATE_NAMES)
            machine.states.Add(states[name]);
        var scenes = new Dictionary<string, SceneData>(StringComparer.Ordinal);
        foreach (var (_, scene) in Flow)
        {
            if (!scenes.ContainsKey(scene))
                scenes[scene] = Describe(output, scene);
        }

        var bridge = new SceneObject(MainScene.BRIDGE_OBJECT_NAME);
        bridge.AddComponent<NativeBridge>();

        var controllerObject = new SceneObject("AppController");
        var controller = controllerObject.AddComponent<MainController>();
        controller.stateMachine = machine;
        controller.appInitState = states[MainScene.INIT_STATE_NAME];
        controller.appLandingState = states[MainScene.LANDING_STATE_NAME];
        var data = controller.AppData;
        data.AssessmentData.QuizData = output.Declared<QuizData>(QuizDataRecipe.QUIZ_DATA_PATH, "the main scene's shared data");

        var nonARCamera = new SceneObject("NonARCamera");
        // A person's view of her, twice as far and as high, as the nurse stands at twice life size there.
        nonARCamera.Transform.LocalPosition = VisualStyle.NonARCameraPosition * NurseTemplateRecipe.FIGURE_SCALE;
        nonARCamera.Transform.LocalEulerAngles = new Vector3(VisualStyle.NonARCameraPitch, 0f, 0f);
        // Turned so that she stands beside the cards at the reading start, whatever the window's shape.
        nonARCamera.AddComponent<SideFraming>().pitch = VisualStyle.NonARCameraPitch;
        var nonARView = nonARCamera.AddComponent<Camera>();
        // Behind the room, should a window ever see past it: the light backdrop, not the default dark blue.
        nonARView.BackgroundColor = RecipeUi.LightBackdrop;
        data.CameraData.NonARCamera = nonARView;
        data.CameraData.NonARAudioListener = nonARCamera.AddComponent<AudioListener>();
        data.CameraData.CurrentCamera = data.CameraData.NonARCamera;

        // One key light for the whole run: the nurse, her room and the simulated AR room all stand in it.
        var keyLight = new SceneObject("KeyLight");
        keyLight.Transform.LocalEulerAngles = VisualStyle.KeyLightAngles;
        var key = keyLight.AddComponent<Light>();
        key.Color = VisualStyle.KeyLightColor;
        key.Intensity = VisualStyle.KeyLightIntensity;

        var arObject = new SceneObject("ARSession");
        data.ARData.ARObject = arObject;
        data.ARData.ARSession = arObject.AddComponent<ARSession>();
        var planeManager = arObject.AddComponent<ARPlaneManager>();
        planeManager.Enabled = false;
        planeManager.PlaneTemplate = PlaneTemplate(output);
        data.ARData.ARPlaneManager = planeManager;
        data.ARData.ARRaycastManager = arObject.AddComponent<ARRaycastManager>();
        arObject.AddComponent<ARAnchorManager>();
        arObject.SetActive(false);

        // The AR camera sits outside the AR object so that it can render while the AR system is off.
        var arCamera = new SceneObject("ARCamera");
        arCamera.Transform.LocalPosition = new Vector3(0f, data.CameraData.EditorCameraHeight, 0f);
        var arCameraComponent = arCamera.AddComponent<Camera>();
        arCameraComponent.Enabled = false;
        // The handheld device moves the AR camera; in the development mode the mouse and keys do instead.
        arCamera.AddComponent<ARPoseDriver>();
        arCamera.AddComponent<MouseLook>();
        var arListener = arCamera.AddComponent<AudioListener>();
        arListener.Enabled = false;
        data.CameraData.ARCamera = arCameraComponent;
        data.CameraData.ARAudioListener = arListener;

        // The one event system of the run: every scene's UI takes its clicks through it.
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();

        var sound = new SceneObject("Sound");
        data.SoundData.AudioSource = sound.AddComponent<AudioSource>();
        // The effects ship with the program: the main scene is loaded before any content is downloaded.
        data.SoundData.DonPPE = SoundEffect(output, "DonPPE");
        data.SoundData.DofPPE = SoundEffect(output, "DofPPE");
        data.SoundData.HandWash = SoundEffect(output, "HandWash");
        data.SoundData.FingerSnap = SoundEffect(output, "FingerSnap");
        data.SoundData.PIPEnable = SoundEffect(output, "PIPEnable");
        data.SoundData.WalkingTrail = SoundEffect(output, "WalkingTrail");

        var (managerObject, manager, transitionCanvas) = SceneManagement();

        // The tracking watcher lives as long as the run; the placement hands it the shared records.
        var (trackingCanvas, trackingGroup, tryAgain, recalibrate) = TrackingLostMenu(output);
        var watcherObject = new SceneObject("ARTrackingStatus");
        var watcher = watcherObject.AddComponent<ARTrackingStatus>();
        watcher.calibrateState.Wire(types, machine, nameof(StateMachine.ChangeToState), states[MainScene.PLACEMENT_STATE_NAME]);
        tryAgain.OnClick.Wire(types, watcher, nameof(ARTrackingStatus.OnTryAgainButtonPressed));
        recalibrate.OnClick.Wire(types, watcher, nameof(ARTrackingStatus.OnRecalibrateButtonPressed));
        data.ARData.ARTrackingStatus = watcher;
        data.ARData.TrackingLostCG = trackingGroup;
        data.ARData.TrackingLostFadeDuration = TRACKING_LOST_FADE_DURATION;

        var handlers = new SceneObject("StateHandlers");
        foreach (var name in MainScene.STATE_NAMES)
        {
            var handlerObject = new SceneObject(name);
            handlerObject.SetParent(handlers, keepWorldPose: false);
            var handler = handlerObject.AddComponent<StateHandler>();
            handler.stateMachine = machine;
            handler.state = states[name];
            if (name == MainScene.INIT_STATE_NAME)
            {
                // Back in the init state: the experience's scenes go, then the second close quits.
                handler.OnStateEnterEvent!.Wire(types, manager, nameof(ScenesManager.UnloadAdditiveScenes));
                handler.OnStateEnterEvent!.Wire(types, controller, nameof(MainController.CloseKiosk));
            }
        }
        foreach (var (state, scene) in Flow)
        {
            var handler = handlers.FindChild(state)!.GetComponent<StateHandler>()!;
            handler.OnStateEnterEvent!.Wire(types, manager, nameof(ScenesManager.LoadScene), scenes[scene]);
        }

        output.Scene(ContentTarget.InBuild, MainScene.FILE,
            bridge, controllerObject, nonARCamera, keyLight, arObject, arCamera, events, sound, managerObject, transitionCanvas, trackingCanvas, watcherObject, handlers);
    }

    private static SceneObject PlaneTemplate(ContentOutput output)
    {
        var material = output.Asset<Material>(ContentTarget.InBuild, PLANE_MATERIAL, "AR Plane");
        material.ShaderName = "unlit";
        // The AR family's deep blue, translucent so the floor shows through a found plane.
        material.Color = new Color(0x24 / 255f, 0x56 / 255f, 0xA6 / 255f, 0x59 / 255f);
        var plane = new SceneObject("Plane");
        plane.AddComponent<ARPlane>();
        plane.AddComponent<PolygonCollider>();
        plane.AddComponent<MeshRenderer>().SharedMaterial = material;
        plane.AddComponent<ARPlaneMeshVisualizer>();
        return output.Template(ContentTarget.InBuild, PLANE_TEMPLATE, plane);
    }

    /// <summary>A clip asset for one effect and its sound file, taken from the sounds built into this tool.</summary>
    private static AudioClip SoundEffect(ContentOutput output, string effect)
    {
        var clip = output.Asset<AudioClip>(ContentTarget.InBuild, SoundClipPath(effect), effect);
        clip.SourcePath = SoundFilePath(effect);
        using var stream = typeof(MainSceneRecipe).Assembly.GetManifestResourceStream($"SFX/{effect}.ogg")
            ?? throw new InvalidDataException($"recipe: the sound effect '{effect}' is not built into the content build (content/Audio/SFX/{effect}.ogg)");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        output.File(ContentTarget.InBuild, clip.SourcePath, bytes.ToArray());
        return clip;
    }

    private static SceneData Describe(ContentOutput output, string scene)
    {
        var data = output.Asset<SceneData>(ContentTarget.InBuild, SceneDataPath(scene), scene);
        data.useTransition = true;
        data.UseProgressLoader = true;
        data.mode = LoadSceneMode.Additive;
        if (InBuildScenes.Contains(scene))
        {
            data.source = LoadSceneSource.InBuild;
            data.scenePath = $"{scene}.scene.json";
        }
        else
        {
            data.source = LoadSceneSource.Addressable;
            data.sceneAddress = scene;
            data.scenePath = $"Scenes/{scene}.scene.json";
        }
        return data;
    }

    /// <summary>The scene manager with its loaders and fade transition, and the transition's canvas with the tint and the progress ring.</summary>
    private static (SceneObject ManagerObject, ScenesManager Manager, SceneObject Canvas) SceneManagement()
    {
        var canvasObject = RectTransform.CreateDetached("SceneTransition");
        var canvas = canvasObject.AddComponent<Canvas>();
        // Over every screen of every scene.
        canvas.SortOrder = 1000;
        canvasObject.SetActive(false);

        var tintObject = UiChild("ScreenTint", canvasObject);
        Stretch(tintObject);
        var tint = tintObject.AddComponent<CanvasGroup>();
        tint.Alpha = 0f;
        tintObject.AddComponent<Image>().Color = Ink;

        var loadingObject = UiChild("Loading", canvasObject);
        Stretch(loadingObject);
        var loading = loadingObject.AddComponent<CanvasGroup>();
        loading.Alpha = 0f;
        loading.Interactable = false;
        loading.BlocksInput = false;

        var ringObject = UiChild("ProgressRing", loadingObject);
        ((RectTransform)ringObject.Transform).SizeDelta = new Vector2(160f, 160f);
        var ring = ringObject.AddComponent<Image>();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0f;
        ring.RaycastTarget = false;
        ring.Color = Teal;

        var managerObject = new SceneObject("ScenesManager");
        var manager = managerObject.AddComponent<ScenesManager>();
        var standard = managerObject.AddComponent<SceneLoaderStandard>();
        var addressable = managerObject.AddComponent<SceneLoaderAddressable>();
        var transition = managerObject.AddComponent<SceneTransitionFade>();
        transition.canvas = canvas;
        transition.screenTint = tint;
        transition.loadingCanvas = loading;
        manager.sceneLoaderStandard = standard;
        manager.sceneLoaderAddressable = addressable;
        manager.sceneTransition = transition;
        manager.progressLoaderCG = loading;
        manager.progressLoader = ring;
        return (managerObject, manager, canvasObject);
    }

    /// <summary>
    /// The tracking-lost menu: a modal card over the dimmed view, hidden until the watcher opens it, with try again
    /// (the primary action) and recalibrate. Over every scene's screens, under the scene transition.
    /// </summary>
    private static (SceneObject Canvas, CanvasGroup Group, Button TryAgain, Button Recalibrate) TrackingLostMenu(ContentOutput output)
    {
        var ui = new RecipeUi(output, RecipeUi.DeepBlue);
        var canvasObject = RectTransform.CreateDetached("TrackingLostCanvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 900;
        var menu = UiChild("TrackingLost", canvasObject);
        RecipeUi.DimmedBackdrop(menu);
        var group = menu.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        var card = ui.Card(menu, "Card", new Vector2(RecipeUi.CardWidth, RecipeUi.CardHeight(2)));
        ui.Heading(card, "TrackingLost/Title");
        RecipeUi.Body(card, "TrackingLost/Body", null, lines: 2);
        RecipeUi.Divider(card);
        var tryAgain = ui.PrimaryButton(card, "TryAgainButton", "TrackingLost/TryAgain", null, TrackingLostButtonWidth);
        var recalibrate = ui.SecondaryButton(card, "RecalibrateButton", "TrackingLost/Recalibrate", null, TrackingLostButtonWidth, TrackingLostButtonWidth);
        return (canvasObject, group, tryAgain.Button, recalibrate.Button);
    }

    private static SceneObject UiChild(string name, SceneObject parent)
    {
        var child = RectTransform.CreateDetached(name);
        child.SetParent(parent, keepWorldPose: false);
        return child;
    }

    private static void Stretch(SceneObject o)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }
}
