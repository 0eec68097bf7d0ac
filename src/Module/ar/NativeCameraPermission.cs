using Careloom.Platform;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Native;

/// <summary>Asks the platform for the camera permission and reports each answer through a static event.</summary>
public class NativeCameraPermission : Singleton<NativeCameraPermission>
{
    /// <summary>Listener of an answered camera permission request.</summary>
    public delegate void CameraPermissionFinished(bool allowed);

    /// <summary>The permission asked for and tested.</summary>
    public const string ANDROID_CAMERA_PERMISSION_NAME = "android.permission.CAMERA";

    private static readonly string[] cameraPermissionList = [ANDROID_CAMERA_PERMISSION_NAME];

    private PermissionCallbacks? callbacks;

    static NativeCameraPermission() => ProcessState.Register(static () => OnCameraPermissionFinished = null);

    /// <summary>Raised once per answered permission request, with the answer.</summary>
    public static event CameraPermissionFinished? OnCameraPermissionFinished;

    /// <summary>Whether the platform has granted "android.permission.CAMERA".</summary>
    public bool HasCameraPermissions() => Permissions()?.IsGranted(ANDROID_CAMERA_PERMISSION_NAME) ?? false;

    /// <summary>Granted already: the event at once with the permission's state. Otherwise asks the platform; the answer comes back through its callbacks.</summary>
    public void AskCameraPermissions()
    {
        if (HasCameraPermissions())
        {
            Raise(HasCameraPermissions());
            return;
        }
        var permissions = Permissions();
        if (permissions is null)
        {
            Log.Warning("AskCameraPermissions: no platform to ask");
            return;
        }
        callbacks ??= new PermissionCallbacks
        {
            PermissionGranted = PermissionCallbacks_PermissionGranted,
            PermissionDenied = PermissionCallbacks_PermissionDenied,
        };
        permissions.Request(cameraPermissionList, callbacks);
    }

    /// <summary>Entry point for a native side that reports the answer as text: only exactly "true" counts as allowed.</summary>
    public void OnAskCameraPermissionsFinished(string message) => Raise(string.Equals(message, "true", StringComparison.Ordinal));

    private static void PermissionCallbacks_PermissionGranted(string permissionName)
    {
        Log.Info("AskCameraPermissions GRANTED");
        Raise(true);
    }

    private static void PermissionCallbacks_PermissionDenied(string permissionName)
    {
        Log.Info("AskCameraPermissions NOT GRANTED");
        Raise(false);
    }

    private RuntimePermissions? Permissions() => World?.Permissions;

    private static void Raise(bool allowed)
    {
        var listeners = OnCameraPermissionFinished;
        if (listeners is null)
        {
            // An answer can outlive the screen that asked (the user answered after it closed).
            Log.Info("Camera permission answer (allowed: " + (allowed ? "true" : "false") + ") arrived with no listener; nothing to do");
            return;
        }
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((CameraPermissionFinished)listener)(allowed);
            }
            catch (Exception e)
            {
                Log.Exception(e, "camera permission listener");
            }
        }
    }
}
