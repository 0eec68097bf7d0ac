using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Assets;
using Careloom.Platform.Audio;
using Careloom.Platform.Events;
using Careloom.Platform.Rendering;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.States;

namespace Quenmark.Careloom.Controllers;

/// <summary>
/// The main scene written as a code recipe: the host bridge, the app controller with its shared records, the
/// state machine with its init and landing states, the cameras, the AR session object, the effects source and
/// the init state's handler that makes the second close.
/// </summary>
public static class MainScene
{
    /// <summary>The scene's path and name.</summary>
    public const string PATH = "Main";

    /// <summary>The object the host sends its messages to ("OnNativeMessage").</summary>
    public const string BRIDGE_OBJECT_NAME = "NativeBridge";

    public const string INIT_STATE_NAME = "Init";
    public const string LANDING_STATE_NAME = "Landing";

    /// <summary>Registers the recipe with the world's code scenes.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.CodeScenes.Register(PATH, Build);
    }

    /// <summary>Registers the recipe and loads the scene singly; null when the load failed.</summary>
    public static Scene? Load(World world)
    {
        Register(world);
        return world.LoadScene(PATH);
    }

    /// <summary>Builds the scene's objects in document order.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var init = DataAsset.Create<State>(INIT_STATE_NAME);
        var landing = DataAsset.Create<State>(LANDING_STATE_NAME);
        var machine = new AppStateMachine { Name = "AppStateMachine" };
        machine.states.Add(init);
        machine.states.Add(landing);
        machine.Load();

        scene.CreateObject(BRIDGE_OBJECT_NAME).AddComponent<NativeBridge>();

        var controller = scene.CreateObject("AppController").AddComponent<MainController>();
        controller.stateMachine = machine;
        controller.appInitState = init;
        controller.appLandingState = landing;
        var data = controller.AppData;

        var nonARCamera = scene.CreateObject("NonARCamera");
        nonARCamera.Transform.LocalPosition = new Vector3(0f, 1.4f, -3f);
        data.CameraData.NonARCamera = nonARCamera.AddComponent<Camera>();
        data.CameraData.NonARAudioListener = nonARCamera.AddComponent<AudioListener>();
        data.CameraData.CurrentCamera = data.CameraData.NonARCamera;

        var arObject = scene.CreateObject("ARSession");
        data.ARData.ARObject = arObject;
        data.ARData.ARSession = arObject.AddComponent<ARSession>();
        var planeManager = arObject.AddComponent<ARPlaneManager>();
        planeManager.Enabled = false;
        data.ARData.ARPlaneManager = planeManager;
        arObject.SetActive(false);

        // The AR camera sits outside the AR object so that it can render while the AR system is off.
        var arCamera = scene.CreateObject("ARCamera");
        arCamera.Transform.LocalPosition = new Vector3(0f, data.CameraData.EditorCameraHeight, 0f);
        var arCameraComponent = arCamera.AddComponent<Camera>();
        arCameraComponent.Enabled = false;
        var arListener = arCamera.AddComponent<AudioListener>();
        arListener.Enabled = false;
        data.CameraData.ARCamera = arCameraComponent;
        data.CameraData.ARAudioListener = arListener;

        data.SoundData.AudioSource = scene.CreateObject("Sound").AddComponent<AudioSource>();

        var handlers = scene.CreateObject("StateHandlers");
        var initHandler = scene.CreateObject(INIT_STATE_NAME, handlers).AddComponent<StateHandler>();
        initHandler.stateMachine = machine;
        initHandler.state = init;
        // Once the flow is back in the init state, the second close quits.
        initHandler.OnStateEnterEvent!.AddWired(new WiredListener(controller, nameof(MainController.CloseKiosk), null, false,
            static (target, _) => ((MainController)target).CloseKiosk()));
    }
}
