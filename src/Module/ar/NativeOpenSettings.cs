using Careloom.Platform;
using Careloom.Platform.Logging;

namespace Quenmark.Careloom.Native;

/// <summary>The hook for opening the system settings screen.</summary>
public static class NativeOpenSettings
{
    /// <summary>Opens the host's device options when the host has them (the desktop host shell); otherwise only logs.</summary>
    public static void OpenSettings()
    {
        if (World.Current?.Permissions.OpenSettings() == true)
            return;
        Log.Info("Can't open settings for this platform.");
    }
}
