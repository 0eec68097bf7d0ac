using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Host;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.UI;

namespace Careloom.Desktop.Automation;

/// <summary>
/// The simulated handheld device as the program sets it up: --no-ar makes it a phone without AR, --deny-camera a
/// user who refuses the camera; the "ar" step drives its tracking and plane discovery.
/// </summary>
internal sealed class SimulatedDevice : IArAutomation
{
    private readonly ARDevice device;

    private SimulatedDevice(ARDevice device) => this.device = device;

    /// <summary>Applies --no-ar and --deny-camera to the run's device.</summary>
    public static void Configure(ModuleRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        HoldBesideCards(run.World.AR);
        if (run.Options.NoAr)
            run.World.AR.Profile = ARDeviceProfile.Unsupported;
        if (run.Options.DenyCamera)
            run.World.Permissions.SetMode(NativeCameraPermission.ANDROID_CAMERA_PERMISSION_NAME, PermissionMode.Deny);
    }

    /// <summary>
    /// Sets up a module world that the host shell starts: the shell's "AR supported" option picks the device
    /// profile, every camera permission request goes to the shell (<paramref name="askUser"/> answers it from the
    /// shell's setting or with its dialog), the settings button opens the shell's device options, and the window's
    /// F5–F7 keys steer the device. The host shell's ConfigureModule hook calls it.
    /// </summary>
    public static void ConfigureShellRun(World world, bool arSupported, Action<Action<bool>> askUser, Action? openDeviceOptions)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(askUser);
        world.AR.Profile = arSupported ? ARDeviceProfile.Supported : ARDeviceProfile.Unsupported;
        world.AR.KeyboardControls = true;
        HoldBesideCards(world.AR);
        var permissions = world.Permissions;
        permissions.SetMode(NativeCameraPermission.ANDROID_CAMERA_PERMISSION_NAME, PermissionMode.Ask);
        permissions.Prompt = prompt => askUser(prompt.Answer);
        permissions.SettingsScreen = openDeviceOptions;
    }

    // The person raises the phone to see the nurse beside the module's cards, not under them.
    private static void HoldBesideCards(ARDevice device) => device.FramingClearColumn = VisualStyle.SideColumn;

    /// <summary>The "ar" step's controls over the run's device.</summary>
    public static IArAutomation Controls(ModuleRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return new SimulatedDevice(run.World.AR);
    }

    /// <inheritdoc />
    public string? SetTracking(TrackingState state)
    {
        device.TrackingQuality = state;
        return null;
    }

    /// <inheritdoc />
    public string? SetPlanes(bool found)
    {
        if (found)
            device.DiscoverPlanes();
        else
            device.RemoveAllPlanes();
        return null;
    }
}
