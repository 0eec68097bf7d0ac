using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;

namespace Quenmark.Careloom.Data;

/// <summary>The AR system's shared state: the mode flag, the session and its managers, the tracking-lost menu.</summary>
public class ARData
{
    /// <summary>The user switched AR off in the main menu.</summary>
    public bool IsARForcedOff;

    /// <summary>The mode flag: true = AR mode.</summary>
    public bool IsARSupported;

    /// <summary>The tracking-lost menu is open.</summary>
    public bool IsTrackingLostMenuActive;

    /// <summary>The tracking watcher component.</summary>
    public Component? ARTrackingStatus;

    /// <summary>The tracking-lost menu's fade group.</summary>
    public IFadeGroup? TrackingLostCG;

    /// <summary>Fade time of the tracking-lost menu, in seconds.</summary>
    public float TrackingLostFadeDuration;

    /// <summary>The object that carries the AR session and its managers; active = AR system on.</summary>
    public SceneObject? ARObject;

    /// <summary>The source of the tracking state.</summary>
    public ARSession? ARSession;

    /// <summary>Plane detection on/off and the detected planes.</summary>
    public ARPlaneManager? ARPlaneManager;

    /// <summary>Screen-point raycasts against planes.</summary>
    public ARRaycastManager? ARRaycastManager;

    /// <summary>The AR introduction's controller, set by it on creation.</summary>
    public Component? ARIntroController;

    /// <summary>The point the placement view ray hit last, in world metres.</summary>
    public Vector3 LookPosition;

    /// <summary>The character has been placed.</summary>
    public bool HasCalibrated;

    /// <summary>Limit used by the tracking watcher, in seconds.</summary>
    public float MaxTrackingTimer = 10f;

    /// <summary>Activates or deactivates the AR object.</summary>
    public void ToggleARSystem(bool isEnabled)
    {
        if (ARObject.Exists())
            ARObject.SetActive(isEnabled);
    }

    /// <summary>Enables or disables plane detection.</summary>
    public void TogglePlaneDetection(bool isEnabled)
    {
        if (ARPlaneManager.Exists())
            ARPlaneManager.Enabled = isEnabled;
    }

    /// <summary>Shows or hides every plane tracked now; planes detected later are not affected.</summary>
    public void TogglePlaneVisibility(bool isEnabled)
    {
        if (!ARPlaneManager.Exists())
            return;
        var planes = ARPlaneManager.Trackables;
        for (var i = 0; i < planes.Count; i++)
            TogglePlane(planes[i], isEnabled);
    }

    /// <summary>The session's tracking state (none without a session).</summary>
    public TrackingState TrackingStatus() => ARSession.Exists() ? ARSession.TrackingState : TrackingState.None;

    /// <summary>Hides the tracking-lost menu, forgets the calibration, stops detection, hides the planes and turns the AR system off.</summary>
    public void Reset()
    {
        ResetTrackingLostCanvas();
        HasCalibrated = false;
        TogglePlaneDetection(false);
        TogglePlaneVisibility(false);
        ToggleARSystem(false);
    }

    private static void TogglePlane(ARPlane plane, bool isEnabled)
    {
        if (!plane.Exists())
            return;
        if (isEnabled)
        {
            plane.SceneObject.SetActive(true);
            plane.Enabled = true;
        }
        else
        {
            plane.Enabled = false;
            plane.SceneObject.SetActive(false);
        }
    }

    private void ResetTrackingLostCanvas()
    {
        var group = TrackingLostCG;
        if (group is null || (group is EngineObject engineObject && !engineObject.Exists()))
            return;
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
    }
}
