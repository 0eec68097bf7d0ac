using System.Collections;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Routines;
using Careloom.Platform.UI;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.States;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Controllers;

/// <summary>
/// The permission scene: checks that the device supports AR and that the camera may be used, then moves the app on
/// to <see cref="nextState"/>, or shows the no-camera or the no-AR view. The decision follows the AR session's
/// state notifications and the camera permission's answer.
/// </summary>
public class PermissionSceneController : Component
{
    /// <summary>The app's state machine.</summary>
    public StateMachine? appStateMachine;

    /// <summary>The state entered once camera and AR are both available.</summary>
    public State? nextState;

    /// <summary>The turn-on-camera view, shown when the scene opens.</summary>
    public CanvasGroup? turnOnCameraCG;

    /// <summary>The no-camera view worded for iOS.</summary>
    public CanvasGroup? noCameraIOSCG;

    /// <summary>The no-camera view worded for Android.</summary>
    public CanvasGroup? noCameraAndroidCG;

    /// <summary>The no-AR view.</summary>
    public CanvasGroup? noARCG;

    /// <summary>Duration of every view transition, in seconds.</summary>
    public float transitionDuration;

    /// <summary>Delay between a permission answer and the writing of the "asked" preference, in seconds.</summary>
    public float waitSeconds = 0.1f;

    private WaitForSeconds? waitForSeconds;
    private AppData? appData;
    private bool isCheckingAR;
    private bool isAskedWritePending;
    private bool hasStateNotification;
    private State? sceneState;

    /// <summary>Starts the AR and permission check; ignored while a check started from this scene runs.</summary>
    public void TurnCameraOn()
    {
        if (isCheckingAR)
            return;
        isCheckingAR = true;
        hasStateNotification = false;
        appData?.ARData.ToggleARSystem(true);
        appData?.CameraData.ToggleARCamera(true);
        StartRoutine(CheckARAvailability());
    }

    /// <summary>The retry after a refusal: a new check.</summary>
    public void TurnAndroidCameraOn()
    {
        isCheckingAR = false;
        TurnCameraOn();
    }

    /// <summary>Opens the system settings screen.</summary>
    public void OpenSettings() => NativeOpenSettings.OpenSettings();

    /// <summary>The AR session's state-changed notification: decides on the session's current state, not on the argument.</summary>
    public void ARState(ARSessionStateChangedEventArgs e)
    {
        hasStateNotification = true;
        if (appData is null || HasAppMovedOn)
            return;
        switch (ARSession.State)
        {
            case ARSessionState.None:
            case ARSessionState.CheckingAvailability:
                break;
            case ARSessionState.Unsupported:
                // The desktop development mode has no AR device and runs the AR path anyway.
                appData.ARData.IsARSupported = World is { IsDevelopmentMode: true };
                OnARCheckComplete();
                break;
            default:
                appData.ARData.IsARSupported = true;
                OnARCheckComplete();
                break;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        waitForSeconds = new WaitForSeconds(waitSeconds);
        sceneState = appStateMachine?.CurrentState;
        var mainController = World?.FindFirst<MainController>();
        if (mainController is not null)
            appData = mainController.AppData;
        _ = NativeCameraPermission.Instance;
        NativeCameraPermission.OnCameraPermissionFinished += OnAskCameraPermissionsFinished;
        ARSession.StateChanged += ARState;
        TransitionCanvasGroups(null, turnOnCameraCG);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // The answer moved the app on and the scene goes before the delay is over: the preference is still owed.
        if (isAskedWritePending)
            WriteAskedPreference();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        NativeCameraPermission.OnCameraPermissionFinished -= OnAskCameraPermissionsFinished;
        ARSession.StateChanged -= ARState;
    }

    // A notification or an answer that comes after the app has left the state this scene was opened for (moved on
    // already, or a new start took it back to the landing screen) belongs to a check that is over.
    private bool HasAppMovedOn => appStateMachine is not null && !appStateMachine.IsCurrentState(sceneState);

    private void OnARCheckComplete()
    {
        var arData = appData!.ARData;
        if (arData.IsARForcedOff)
            arData.IsARSupported = false;
        var permission = NativeCameraPermission.Instance;
        var hasCamera = permission.Exists() && permission.HasCameraPermissions();
        if (hasCamera && arData.IsARSupported)
            appStateMachine?.ChangeToState(nextState);
        else if (arData.IsARSupported)
            permission?.AskCameraPermissions();
        else
            ShowNoARView();
    }

    private void OnAskCameraPermissionsFinished(bool allowed)
    {
        if (StartRoutine(RoutineOnAskCameraPermissionsFinished()) is null)
            WriteAskedPreference();
        if (HasAppMovedOn)
            return;
        var isARSupported = appData?.ARData.IsARSupported ?? false;
        if (allowed && isARSupported)
            appStateMachine?.ChangeToState(nextState);
        else if (isARSupported)
            ShowNoCameraAndroidView();
        else
            ShowNoARView();
    }

    private IEnumerator RoutineOnAskCameraPermissionsFinished()
    {
        isAskedWritePending = true;
        yield return waitForSeconds;
        WriteAskedPreference();
    }

    private void WriteAskedPreference()
    {
        isAskedWritePending = false;
        CameraPermissionData.SetAskedCameraPermission();
    }

    private IEnumerator CheckARAvailability()
    {
        yield return null;
        if (ARSession.State is ARSessionState.None or ARSessionState.CheckingAvailability)
            yield return ARSession.CheckAvailability();
        // A session still running from an earlier pass in this process has nothing new to report: without this the
        // press would wait for a notification that never comes.
        else if (!hasStateNotification)
            ARState(new ARSessionStateChangedEventArgs(ARSession.State));
    }

    private void ShowNoCameraAndroidView()
    {
        appData?.ARData.ToggleARSystem(false);
        appData?.CameraData.ToggleARCamera(false);
        TransitionCanvasGroups(turnOnCameraCG, noCameraAndroidCG);
    }

#pragma warning disable IDE0051 // The iOS view exists; no path of this flow shows it, as no iOS permission flow is wired.
    private void ShowNoCameraIOSView() => TransitionCanvasGroups(turnOnCameraCG, noCameraIOSCG);
#pragma warning restore IDE0051

    private void ShowNoARView()
    {
        appData?.ARData.ToggleARSystem(false);
        appData?.CameraData.ToggleARCamera(false);
        TransitionCanvasGroups(turnOnCameraCG, noARCG);
    }

    private void TransitionCanvasGroups(CanvasGroup? from, CanvasGroup? to) =>
        StartRoutine(UIUtils.TransitionCanvasGroups(from, to, transitionDuration));
}
