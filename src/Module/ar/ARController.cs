using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.States;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.AR;

/// <summary>
/// The placement scene, one state a frame: the scan view until the floor is found, the floor-found view, then the
/// placement view while the placer puts the nurse where the user points; confirm fixes her and leaves by one of four
/// ways (the intro, or back to an interrupted demonstration or assessment). A marker follows the camera's view ray
/// on the floor until confirm. In non-AR mode the flow starts at the placement.
/// </summary>
public class ARController : Component
{
    public const string FAILED_TO_FIND_APP_DATA = "AR - Failed to find AppData!";

    public ARStateType currentState;

    public CanvasGroup? planeDetectionCG;
    public CanvasGroup? planeDetectionSuccessCG;
    public CanvasGroup? placeObjectCG;

    /// <summary>Duration of every view transition, in seconds.</summary>
    public float fadeDuration = 0.4f;

    /// <summary>This scene's accent, given to the main menu's button.</summary>
    public Color uiColor = Color.White;

    public PlaceCharacterObject? placeCharacterObject;

    /// <summary>The detected-area marker.</summary>
    public SceneObject? detectedAreaTemplate;

    /// <summary>The colour the marker fades to once the floor is found.</summary>
    public Color detectedAreaFadeTo = Color.White;

    public float detectedAreaFadeDuration = 0.5f;

    public StateEvent? introState = new();
    public StateEvent? preAssessmentState = new();
    public StateEvent? finalAssessmentState = new();
    public StateEvent? demoState = new();

    public AppData? appData;

    /// <summary>The marker instance; none until the view ray first hits.</summary>
    public SceneObject? spawnedDetectedArea;

    /// <summary>A view transition is running.</summary>
    public bool isFading;

    private readonly Action fadeDone;
    private readonly Action confirmFadeDone;

    public ARController()
    {
        fadeDone = () => isFading = false;
        confirmFadeDone = () =>
        {
            isFading = false;
            currentState = ARStateType.PlaceObjectEnd;
        };
    }

    /// <summary>
    /// The placement view's confirm button: fixes the placement and fades the view out, after which the flow leaves.
    /// Ignored while a view transition runs, and outside the placement itself, so the flow leaves once.
    /// </summary>
    public void OnConfirmButtonPressed()
    {
        if (isFading || currentState != ARStateType.PlaceObjectTick)
            return;
        isFading = true;
        StartRoutine(UIUtils.TransitionCanvasGroups(placeObjectCG, null, fadeDuration, confirmFadeDone));
        if (appData is not null)
        {
            var ar = appData.ARData;
            ar.HasCalibrated = true;
            ar.TogglePlaneDetection(false);
            ar.TogglePlaneVisibility(false);
            var nurse = appData.CharacterData.NurseController;
            if (nurse.Exists())
            {
                nurse.SetMainMaterial();
                nurse.ToggleAreaMarker(false);
            }
        }
        if (spawnedDetectedArea.Exists())
            World!.Destroy(spawnedDetectedArea);
        spawnedDetectedArea = null;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        appData = World?.FindFirst<MainController>()?.AppData;
        if (appData is not null)
        {
            var ar = appData.ARData;
            if (ar.ARTrackingStatus is ARTrackingStatus watcher && watcher.Exists())
                watcher.Initialize(appData);
            ar.HasCalibrated = false;
            appData.CharacterData.Reset();
            appData.CameraData.UpdateEditorCameraHeight();
            var supported = ar.IsARSupported;
            ar.ToggleARSystem(supported);
            appData.CameraData.ToggleARCamera(supported);
            ar.TogglePlaneDetection(supported);
            ar.TogglePlaneVisibility(supported);
            placeCharacterObject?.Initialize(appData);
            if (appData.MenuData.MenuImage.Exists())
                appData.MenuData.MenuImage.Color = uiColor;
        }
        currentState = appData is null ? ARStateType.Fail
            : appData.ARData.IsARSupported ? ARStateType.PlaneDetectionBegin
            : ARStateType.PlaceObjectTick;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        FollowViewRay();
        Step();
    }

    private void FollowViewRay()
    {
        var planes = appData?.ARData.ARPlaneManager;
        var camera = appData?.CameraData.CurrentCamera;
        if (!planes.Exists() || !planes.Enabled || !camera.Exists())
            return;
        var view = camera.Transform;
        if (!World!.Physics.Raycast(view.Position, view.Forward, out var hit))
            return;
        if (!spawnedDetectedArea.Exists() && detectedAreaTemplate.Exists())
            spawnedDetectedArea = World.Instantiate(detectedAreaTemplate, null, SceneObject.Scene);
        if (spawnedDetectedArea.Exists())
            spawnedDetectedArea.Transform.Position = hit.Point;
        appData!.ARData.LookPosition = hit.Point;
    }

    private void Step()
    {
        switch (currentState)
        {
            case ARStateType.PlaneDetectionBegin:
                Transition(null, planeDetectionCG);
                currentState = ARStateType.PlaneDetectionWaiting;
                break;
            case ARStateType.PlaneDetectionWaiting when !isFading:
                currentState = ARStateType.PlaneDetectionTick;
                break;
            case ARStateType.PlaneDetectionTick when PlanesDetected():
                Transition(planeDetectionCG, planeDetectionSuccessCG);
                currentState = ARStateType.PlaneDetectionSuccess;
                break;
            case ARStateType.PlaneDetectionSuccess when !isFading:
                Transition(planeDetectionSuccessCG, null);
                currentState = ARStateType.PlaneDetectionEnd;
                break;
            case ARStateType.PlaneDetectionEnd when !isFading:
                FadeMarker();
                currentState = ARStateType.PlaceObjectBegin;
                break;
            case ARStateType.PlaceObjectBegin:
                Transition(null, placeObjectCG);
                currentState = ARStateType.PlaceObjectTick;
                break;
            case ARStateType.PlaceObjectTick:
                placeCharacterObject?.Tick();
                break;
            case ARStateType.PlaceObjectEnd when !isFading:
                placeCharacterObject?.Dispose();
                currentState = ARStateType.none;
                WayOut();
                break;
            case ARStateType.Fail:
                Log.Error(FAILED_TO_FIND_APP_DATA);
                currentState = ARStateType.none;
                break;
        }
    }

    private void Transition(CanvasGroup? from, CanvasGroup? to)
    {
        isFading = true;
        StartRoutine(UIUtils.TransitionCanvasGroups(from, to, fadeDuration, fadeDone));
    }

    private bool PlanesDetected()
    {
        if (World!.IsDevelopmentMode)
            return true;
        var planes = appData?.ARData.ARPlaneManager;
        return planes.Exists() && planes.Trackables.Count > 0 && spawnedDetectedArea.Exists();
    }

    private void FadeMarker()
    {
        if (!spawnedDetectedArea.Exists())
            return;
        var material = spawnedDetectedArea.GetComponentInChildren<Renderer>()?.Material;
        if (material is not null)
            StartRoutine(ShaderUtils.ChangeMaterialColorOverTime(material, ShaderUtils.ColorID, detectedAreaFadeTo, detectedAreaFadeDuration));
    }

    // Back to where a recalibration interrupted the lesson, else on to the intro.
    private void WayOut()
    {
        var demo = appData?.DemoData;
        var assessment = appData?.AssessmentData;
        if (demo is { WasDemoInterrupted: true })
            demoState?.Invoke();
        else if (assessment is { WasAssessmentInterrupted: true })
            (assessment.IsFinalAssessment ? finalAssessmentState : preAssessmentState)?.Invoke();
        else
            introState?.Invoke();
    }
}
