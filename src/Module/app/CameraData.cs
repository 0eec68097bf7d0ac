using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Audio;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.Data;

/// <summary>The AR and non-AR cameras with their listeners, and which one renders now.</summary>
public class CameraData
{
    /// <summary>The camera that renders now; every position or angle query uses it.</summary>
    public Camera? CurrentCamera;

    /// <summary>The AR camera, moved by the device pose.</summary>
    public Camera? ARCamera;

    /// <summary>The listener on the AR camera.</summary>
    public AudioListener? ARAudioListener;

    /// <summary>The fixed camera of non-AR mode.</summary>
    public Camera? NonARCamera;

    /// <summary>The listener on the non-AR camera.</summary>
    public AudioListener? NonARAudioListener;

    /// <summary>Height given to the AR camera in the desktop development mode, in metres.</summary>
    public float EditorCameraHeight = 2f;

    /// <summary>Enables the AR camera and listener (or the non-AR ones) and makes that camera current.</summary>
    public void ToggleARCamera(bool isEnabled)
    {
        SetEnabled(ARCamera, isEnabled);
        SetEnabled(ARAudioListener, isEnabled);
        SetEnabled(NonARCamera, !isEnabled);
        SetEnabled(NonARAudioListener, !isEnabled);
        CurrentCamera = isEnabled ? ARCamera : NonARCamera;
    }

    /// <summary>Back to the non-AR camera.</summary>
    public void Reset() => ToggleARCamera(false);

    /// <summary>In the desktop development mode, lifts the AR camera to <see cref="EditorCameraHeight"/> under the current camera.</summary>
    public void UpdateEditorCameraHeight()
    {
        if (!ARCamera.Exists() || !CurrentCamera.Exists() || ARCamera.World is not { IsDevelopmentMode: true })
            return;
        var current = CurrentCamera.Transform.Position;
        ARCamera.Transform.Position = new Vector3(current.X, EditorCameraHeight, current.Z);
    }

    /// <summary>World position of the current camera.</summary>
    public Vector3 GetCameraPosition() => CurrentCamera.Exists() ? CurrentCamera.Transform.Position : Vector3.Zero;

    /// <summary>Local position of the current camera.</summary>
    public Vector3 GetCameraLocalPosition() => CurrentCamera.Exists() ? CurrentCamera.Transform.LocalPosition : Vector3.Zero;

    /// <summary>World Euler angles of the current camera, in degrees.</summary>
    public Vector3 GetCameraEulerAngles() => CurrentCamera.Exists() ? CurrentCamera.Transform.EulerAngles : Vector3.Zero;

    private static void SetEnabled(Component? component, bool isEnabled)
    {
        if (component.Exists())
            component.Enabled = isEnabled;
    }
}
