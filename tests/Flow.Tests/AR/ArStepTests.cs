/*
 * Checks how simulated AR and camera settings reach the world, by two routes. Two tests run the
 * whole program headless through ProgramHarness, feed it JSON steps, and catch the world in a
 * callback that runs after the main scene, so device state can be asserted once the run has ended.
 * The third builds a World itself, configures it as a shell-started run, and plays the shell
 * through two delegates.
 */
using Careloom.Desktop.Automation;
using Careloom.Desktop.CommandLine;
using Careloom.Flow.Tests.Automation;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Host;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Native;

namespace Careloom.Flow.Tests.AR;

public sealed class ArStepTests
{
    /// <summary>
    /// Device sets up the simulated device and ArDevice supplies its controls; the callback is the
    /// test's only way to the World, which the run creates itself.
    /// </summary>
    private static ProgramParts DeviceParts(Action<World> afterMainScene) => new()
    {
        Device = SimulatedDevice.Configure,
        ArDevice = SimulatedDevice.Controls,
        AfterMainScene = run => afterMainScene(run.World),
    };

    [Fact]
    public void The_ar_step_drives_tracking_and_plane_discovery_of_the_running_session()
    {
        ARDevice? device = null;
        var parts = DeviceParts(world =>
        {
            device = world.AR;
            // The permission scene turns the AR system on; here the main scene's AR object is switched on directly.
            world.FindFirst<MainController>()!.AppData.ARData.ToggleARSystem(true);
        });

        // One frame follows each ar step, so the session has run with the change before the next
        // step or the asserts.
        var run = ProgramHarness.Run(["--headless", "--automation", "stdio"],
        [
            """{"wait":1}""",
            """{"ar":{"planes":true}}""",
            """{"frames":1}""",
            """{"ar":{"tracking":"limited"}}""",
            """{"frames":1}""",
        ], parts);

        Assert.Equal(
            ["""{"ok":true}""", """{"ok":true}""", """{"ok":true}""", """{"ok":true}""", """{"ok":true}"""],
            run.Answers);
        Assert.Contains("[info] AR device: 1 plane(s) after discovery", run.Error);
        // Limited tracking puts the session back to SessionInitializing, yet the plane found
        // earlier still counts.
        Assert.Equal((ARSessionState.SessionInitializing, TrackingState.Limited), (device!.SessionState, device.TrackingState));
        Assert.Equal(1, device.PlaneCount);
    }

    [Fact]
    public void No_ar_and_deny_camera_set_up_the_device_and_the_user()
    {
        World? seen = null;
        var run = ProgramHarness.Run(["--headless", "--automation", "stdio", "--no-ar", "--deny-camera"], ["""{"ar":{"planes":false}}"""], DeviceParts(world => seen = world));

        Assert.Equal(["""{"ok":true}"""], run.Answers);
        // With device parts supplied, neither option may be reported as having no effect.
        Assert.DoesNotContain(run.Error, l => l.Contains("have no effect", StringComparison.Ordinal));
        Assert.Equal(ARDeviceProfile.Unsupported, seen!.AR.Profile);
        Assert.Equal(PermissionMode.Deny, seen.Permissions.GetMode(NativeCameraPermission.ANDROID_CAMERA_PERMISSION_NAME));
    }

    [Fact]
    public void A_run_the_host_shell_starts_asks_the_shell_for_the_camera_and_opens_its_device_options()
    {
        // A fresh GUID folder keeps stored data from being shared between runs.
        using var world = new World(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "careloom-flow-" + Guid.NewGuid().ToString("N")) });
        Action<bool>? dialog = null;
        var optionsOpened = 0;
        SimulatedDevice.ConfigureShellRun(world, arSupported: false, answer => dialog = answer, () => optionsOpened++);
        var answers = new List<string>();

        world.Permissions.Request([NativeCameraPermission.ANDROID_CAMERA_PERMISSION_NAME],
            new PermissionCallbacks { PermissionGranted = _ => answers.Add("granted"), PermissionDenied = _ => answers.Add("denied") });
        // Throws if the request never reached the shell, since only that call sets dialog.
        dialog!(true);
        // The answer is checked after one 1/60 s step, and must have arrived exactly once.
        world.Step(1f / 60);

        Assert.Equal(["granted"], answers);
        Assert.True(world.Permissions.OpenSettings());
        Assert.Equal(1, optionsOpened);
        Assert.Equal(ARDeviceProfile.Unsupported, world.AR.Profile);
        Assert.True(world.AR.KeyboardControls);
    }
}
