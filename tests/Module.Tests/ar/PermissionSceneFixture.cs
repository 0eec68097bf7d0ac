/*
 * Builds the world in which the camera permission scene is tested, with ways to set up the
 * simulated phone and to read the outcome. The constructor loads the main scene first, because the
 * permission scene borrows its state machine, then starts recording state changes, and adds the
 * permission scene last. A test sets how the permission stands, lets time pass and reads the shown
 * views, the recorded states, the stored preference or the AR objects. Reopening replaces the
 * scene's objects inside the same world, so the recorded states carry over.
 */
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Assets;
using Careloom.Platform.Host;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.States;

namespace Careloom.Module.Tests.AR;

/// <summary>The main scene plus a permission scene made in code: its controller, the four views and a next state.</summary>
internal sealed class PermissionSceneFixture : IDisposable
{
    public const float TransitionDuration = 0.25f;

    public PermissionSceneFixture(bool developmentMode = false)
    {
        T = TestWorld.Create(developmentMode: developmentMode);
        T.World.HostClasses.Register(NativeBridge.ANDROIDS_KIOSK_BRIDGE, new RecordingHostClass());
        Assert.NotNull(MainScene.Load(T.World));
        MainController = T.World.FindFirst<MainController>()!;
        Machine = MainController.stateMachine!;
        NextState = DataAsset.Create<State>("Placement");
        // Listening starts before the permission scene is added, so a change its controller makes
        // at once is recorded too. A machine left without a state is written down as "none".
        Machine.OnStateChange += (current, _) => StateChanges.Add(current.Exists() ? current.Name : "none");
        (Root, Controller, TurnOnCamera, NoCameraIOS, NoCameraAndroid, NoAR) = AddScene();
    }

    public TestWorld T { get; }

    public World World => T.World;

    public MainController MainController { get; }

    public StateMachine Machine { get; }

    public AppData AppData => MainController.AppData;

    public ARDevice Device => World.AR;

    public RuntimePermissions Permissions => World.Permissions;

    /// <summary>
    /// ReopenScene replaces this together with the controller and the views, so a reference taken
    /// earlier points into the destroyed scene.
    /// </summary>
    public SceneObject Root { get; private set; }

    public PermissionSceneController Controller { get; private set; }

    public State NextState { get; }

    public List<string> StateChanges { get; } = [];

    public CanvasGroup TurnOnCamera { get; private set; }

    public CanvasGroup NoCameraIOS { get; private set; }

    public CanvasGroup NoCameraAndroid { get; private set; }

    public CanvasGroup NoAR { get; private set; }

    /// <summary>
    /// Looks for the key only, so it is true whatever value was stored under it.
    /// </summary>
    public bool AskedPreferenceWritten => World.Preferences.HasKey(CameraPermissionData.ASKED_CAMERA_PERMISSION_NAME);

    public bool ARSystemOn => AppData.ARData.ARObject!.ActiveSelf;

    public bool ARCameraOn => AppData.CameraData.ARCamera!.Enabled;

    /// <summary>Which views are shown (alpha 1) a second and a half later, when the check and every transition have ended.</summary>
    public string ShownViews()
    {
        T.StepSeconds(1.5);
        var shown = new List<string>();
        foreach (var group in new[] { TurnOnCamera, NoCameraIOS, NoCameraAndroid, NoAR })
        {
            // A view still fading does not count, and 0.99 leaves room for rounding. Names keep
            // the order of the array, so two shown views could read "TurnOnCamera,NoAR".
            if (group.Alpha > 0.99f)
                shown.Add(group.SceneObject.Name);
        }
        return string.Join(",", shown);
    }

    public void GrantCameraAlready() => Permissions.SetGranted(NativeCameraPermission.ANDROID_CAMERA_PERMISSION_NAME, true);

    public void CameraAnswers(PermissionMode mode) => Permissions.SetMode(NativeCameraPermission.ANDROID_CAMERA_PERMISSION_NAME, mode);

    /// <summary>The scene closes and opens again, as a later pass in the same process opens it.</summary>
    public void ReopenScene()
    {
        World.Destroy(Root);
        // A frame passes between the two scenes, so the old one is gone before the new controller
        // starts.
        T.Step();
        (Root, Controller, TurnOnCamera, NoCameraIOS, NoCameraAndroid, NoAR) = AddScene();
    }

    public void Dispose() => T.Dispose();

    /// <summary>
    /// The four views share one type, so the compiler cannot catch a swap: their order must match
    /// the tuple assignments in the constructor and in ReopenScene.
    /// </summary>
    private (SceneObject, PermissionSceneController, CanvasGroup, CanvasGroup, CanvasGroup, CanvasGroup) AddScene()
    {
        var root = new SceneObject("Permission");
        var canvas = RectTransform.CreateDetached("Canvas");
        canvas.SetParent(root, keepWorldPose: false);
        canvas.AddComponent<Canvas>();
        var views = (View(canvas, "TurnOnCamera"), View(canvas, "NoCameraIOS"), View(canvas, "NoCameraAndroid"), View(canvas, "NoAR"));
        var controller = root.AddComponent<PermissionSceneController>();
        controller.appStateMachine = Machine;
        controller.nextState = NextState;
        (controller.turnOnCameraCG, controller.noCameraIOSCG, controller.noCameraAndroidCG, controller.noARCG) = views;
        controller.transitionDuration = TransitionDuration;
        // Added last, with the references already set, because entering the scene is what brings
        // the controller to life.
        T.Scene.Add(root);
        return (root, controller, views.Item1, views.Item2, views.Item3, views.Item4);
    }

    private static CanvasGroup View(SceneObject canvas, string name)
    {
        var view = RectTransform.CreateDetached(name);
        view.SetParent(canvas, keepWorldPose: false);
        var group = view.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        return group;
    }
}
