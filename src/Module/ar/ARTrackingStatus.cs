using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Events;
using Careloom.Platform.UI;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Demo;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.AR;

/// <summary>
/// Watches AR tracking once the character is placed: poor tracking that adds up to the limit pauses the running
/// timelines and opens the tracking-lost menu; tracking that comes back, or try again, closes it and resumes;
/// recalibrate closes it and goes to a new placement.
/// </summary>
public class ARTrackingStatus : Component
{
    public WiredEvent calibrateState = new();

    private AppData? appData;
    private bool isLoadingCalibration;
    private bool isClosing;
    private float elapsedTime;

    /// <summary>Stores the shared records (the placement flow does this on its creation).</summary>
    public void Initialize(AppData appData) => this.appData = appData;

    /// <summary>Closes the menu and resumes the timelines (a close already under way is not started again).</summary>
    public void OnTryAgainButtonPressed()
    {
        if (isClosing || appData is null)
            return;
        // An opening fade still running gives way to the close.
        StopAllRoutines();
        isClosing = true;
        var data = appData;
        StartRoutine(UIUtils.TransitionCanvasGroups(data.ARData.TrackingLostCG as CanvasGroup, null, data.ARData.TrackingLostFadeDuration, () =>
        {
            elapsedTime = 0;
            ToggleAppTimelines(true);
            data.ARData.IsTrackingLostMenuActive = false;
            isLoadingCalibration = false;
            isClosing = false;
        }));
    }

    /// <summary>Closes the menu and goes to a new placement; the timelines stay paused. Once per close.</summary>
    public void OnRecalibrateButtonPressed()
    {
        if (isLoadingCalibration || appData is null)
            return;
        isLoadingCalibration = true;
        // A try-again close under way gives way to this one.
        StopAllRoutines();
        isClosing = true;
        var data = appData;
        StartRoutine(UIUtils.TransitionCanvasGroups(data.ARData.TrackingLostCG as CanvasGroup, null, data.ARData.TrackingLostFadeDuration, () =>
        {
            elapsedTime = 0;
            data.ARData.HasCalibrated = false;
            data.ARData.IsTrackingLostMenuActive = false;
            data.AssessmentData.WasAssessmentInterrupted = data.AssessmentData.IsAssessmentActive;
            data.DemoData.WasDemoInterrupted = data.DemoData.IsDemoActive;
            isLoadingCalibration = false;
            isClosing = false;
            calibrateState.Invoke();
        }));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var world = World;
        if (world is null || world.IsDevelopmentMode || appData is null)
            return;
        var ar = appData.ARData;
        var camera = appData.CameraData.ARCamera;
        if (!ar.IsARSupported || !camera.Exists() || !camera.IsActiveAndEnabled || !ar.HasCalibrated)
            return;
        var state = ar.TrackingStatus();
        if (state is TrackingState.None or TrackingState.Limited && !ar.IsTrackingLostMenuActive)
        {
            // Not reset when tracking recovers early: every stretch of poor tracking counts until the menu opens.
            elapsedTime += world.Time.DeltaTime;
            if (elapsedTime >= ar.MaxTrackingTimer)
            {
                ar.IsTrackingLostMenuActive = true;
                elapsedTime = 0;
                OpenMenu();
            }
            return;
        }
        if (state == TrackingState.Tracking && ar.IsTrackingLostMenuActive)
            OnTryAgainButtonPressed();
    }

    private void OpenMenu()
    {
        ToggleAppTimelines(false);
        StartRoutine(UIUtils.TransitionCanvasGroups(null, appData!.ARData.TrackingLostCG as CanvasGroup, appData.ARData.TrackingLostFadeDuration));
    }

    private void ToggleAppTimelines(bool isEnabled)
    {
        var demoData = appData!.DemoData;
        if (demoData.DemoTimeline is DemoTimeline demo && demo.Exists() && !demoData.IsMenuActive && demoData.HasTimelineStarted)
            demo.TogglePlayback(isEnabled);
        if (appData.ARData.ARIntroController is ARIntroController intro && intro.Exists())
            intro.TogglePlayback(isEnabled);
    }
}
