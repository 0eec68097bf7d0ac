using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Storage;

namespace Quenmark.Careloom.Native;

/// <summary>Remembers in the persistent preferences that the user has answered a camera permission request.</summary>
public static class CameraPermissionData
{
    /// <summary>Key of the preference: 1 once an answer has been received, 0 or absent before.</summary>
    public const string ASKED_CAMERA_PERMISSION_NAME = "AskedCameraPermission";

    /// <summary>Stores 1 and saves the store.</summary>
    public static void SetAskedCameraPermission() => Store(1);

    /// <summary>True only when the stored value is 1.</summary>
    public static bool HasAskedCameraPermission() => Preferences()?.GetInt(ASKED_CAMERA_PERMISSION_NAME, 0) == 1;

    /// <summary>Stores 0 and saves the store.</summary>
    public static void ResetAskedCameraPermission() => Store(0);

    private static void Store(int value)
    {
        var preferences = Preferences();
        if (preferences is null)
        {
            Log.Warning("CameraPermissionData: no preferences store; \"" + ASKED_CAMERA_PERMISSION_NAME + "\" not written");
            return;
        }
        preferences.SetInt(ASKED_CAMERA_PERMISSION_NAME, value);
        preferences.Save();
    }

    private static Preferences? Preferences() => World.Current?.Preferences;
}
