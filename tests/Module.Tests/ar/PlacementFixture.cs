using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Host;
using Careloom.Platform.Input;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Native;

namespace Careloom.Module.Tests.AR;

/// <summary>
/// The main scene (its AR session, cameras and shared data) on the simulated phone, and a placement scene made in
/// code: the flow's controller and placer, its three views, a marker template with a colour to fade, and a character
/// template (the test nurse, or a bare object). The four ways out are recorded by name.
/// </summary>
internal sealed class PlacementFixture : IDisposable
{
    public const float FadeDuration = 0.2f;
    public static readonly Color MarkerStart = new(1f, 1f, 1f, 0.6f);
    public static readonly Color MarkerFadeTo = new(0.1f, 0.8f, 0.4f, 1f);

    public PlacementFixture(bool isAR = true, bool developmentMode = false, bool withNurse = true, bool withMainScene = true, float templateScale = 1f)
    {
        T = TestWorld.Create(developmentMode: developmentMode);
        if (withMainScene)
        {
            T.World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, new RecordingHostClass());
            Assert.NotNull(MainScene.Load(T.World));
            AppData = T.World.FindFirst<MainController>()!.AppData;
            AppData.ARData.IsARSupported = isAR;
            Template = withNurse ? Careloom.Module.Tests.Character.NurseFixture.Template() : new SceneObject("Bare");
            Template.Transform.LocalScale = new Vector3(templateScale);
            AppData.CharacterData.CharacterTemplate = Template;
            AppData.CharacterData.NonARYPosition = 0.1f;
            AppData.CharacterData.NonARZPosition = 2f;
            AppData.MenuData.MenuImage = T.CreateObject("MenuButton").AddComponent<Image>();
        }

        var root = new SceneObject("Placement");
        var canvas = RectTransform.CreateDetached("Canvas");
        canvas.SetParent(root, keepWorldPose: false);
        canvas.AddComponent<Canvas>();
        Controller = root.AddComponent<ARController>();
        Placer = root.AddComponent<PlaceCharacterObject>();
        Controller.placeCharacterObject = Placer;
        Controller.planeDetectionCG = View(canvas, "Scan");
        Controller.planeDetectionSuccessCG = View(canvas, "FloorFound");
        Controller.placeObjectCG = View(canvas, "Place");
        Controller.fadeDuration = FadeDuration;
        Controller.uiColor = new Color(0.2f, 0.4f, 0.9f, 1f);
        Controller.detectedAreaTemplate = MarkerTemplate();
        Controller.detectedAreaFadeTo = MarkerFadeTo;
        Controller.detectedAreaFadeDuration = 0.1f;
        Controller.introState!.AddListener(() => WaysOut.Add("intro"));
        Controller.demoState!.AddListener(() => WaysOut.Add("demo"));
        Controller.preAssessmentState!.AddListener(() => WaysOut.Add("preAssessment"));
        Controller.finalAssessmentState!.AddListener(() => WaysOut.Add("finalAssessment"));
        Root = root;
    }

    public TestWorld T { get; }

    public World World => T.World;

    public AppData? AppData { get; }

    public AppData Data => AppData!;

    public SceneObject? Template { get; }

    public SceneObject Root { get; }

    public ARController Controller { get; }

    public PlaceCharacterObject Placer { get; }

    public List<string> WaysOut { get; } = [];

    public SceneObject? Character => Data.CharacterData.CurrentCharacterObject;

    public Camera Camera => Data.CameraData.CurrentCamera!;

    /// <summary>Opens the placement scene, a scene of its own (its controller's creation runs now).</summary>
    public PlacementFixture Open()
    {
        World.CreateScene("Placement").Add(Root);
        return this;
    }

    /// <summary>Runs the AR flow from the scan to the placement, with the floor in view found at once.</summary>
    public void ToPlacement()
    {
        World.AR.DiscoverPlanes();
        for (var i = 0; i < 600 && Controller.currentState != ARStateType.PlaceObjectTick; i++)
            T.Step();
        Assert.Equal(ARStateType.PlaceObjectTick, Controller.currentState);
        T.StepSeconds(2 * FadeDuration + 0.1);
    }

    /// <summary>Where a world point shows on the screen, in pixels.</summary>
    public Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One frame with these touches.</summary>
    public void Touches(params Touch[] touches)
    {
        World.InputFeed.SetTouches(touches);
        T.Step();
    }

    public void Dispose() => T.Dispose();

    private static CanvasGroup View(SceneObject canvas, string name)
    {
        var view = RectTransform.CreateDetached(name);
        view.SetParent(canvas, keepWorldPose: false);
        var group = view.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        return group;
    }

    private static SceneObject MarkerTemplate()
    {
        var marker = new SceneObject("DetectedArea");
        var look = new SceneObject("Ring");
        look.SetParent(marker, keepWorldPose: false);
        var material = Material.Create("DetectedArea", "unlit");
        material.SetColor("_Color", MarkerStart);
        look.AddComponent<MeshRenderer>().SharedMaterial = material;
        return marker;
    }
}
