/*
 * Drives the camera permission scene from the button press to the next app state, with a fixture
 * that scripts the camera answers and the AR device. A press starts the AR session, whose
 * notifications lead to the permission check; the answer then moves the state machine on to
 * Placement or shows a view that says what is missing. Session notifications arrive over later
 * frames, so after a press the tests step the world before they expect a move. They read the
 * outcome from the shown views, the recorded state changes, the log and the stored preference.
 * Several tests interrupt the path with a second press, a closed scene or a late answer.
 */
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Assets;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Careloom.Platform.Storage;
using Quenmark.Careloom.Native;
using Quenmark.Careloom.States;

namespace Careloom.Module.Tests.AR;

public sealed class PermissionSceneControllerTests
{
    /// <summary>
    /// The log lines are matched as whole texts, so a change of wording in the native part breaks
    /// these tests.
    /// </summary>
    private const string Granted = "AskCameraPermissions GRANTED";
    private const string NotGranted = "AskCameraPermissions NOT GRANTED";

    [Fact]
    public void Camera_granted_and_AR_supported_goes_on_once_without_a_dialog_or_the_preference_through_every_state_notification()
    {
        using var f = new PermissionSceneFixture();
        Assert.Equal("TurnOnCamera", f.ShownViews());
        f.GrantCameraAlready();

        f.Controller.TurnCameraOn();
        // Checked without a step in between: AR system and camera are on as soon as the press
        // returns.
        Assert.True(f.ARSystemOn && f.ARCameraOn);
        f.T.StepSeconds(2);
        // More qualifying notifications: tracking lost and back.
        f.Device.TrackingQuality = TrackingState.Limited;
        f.T.Step();
        f.Device.TrackingQuality = TrackingState.Tracking;
        f.T.StepSeconds(1);

        // A single entry shows that the later notifications did not move the app on a second time.
        Assert.Equal(["Placement"], f.StateChanges);
        Assert.True(f.AppData.ARData.IsARSupported);
        // With the permission already granted no question is asked, so the asked preference stays
        // unwritten and the answer is not logged.
        Assert.False(f.AskedPreferenceWritten);
        Assert.DoesNotContain(f.T.Lines(LogLevel.Info), l => l.StartsWith("AskCameraPermissions", StringComparison.Ordinal));
        Assert.False(f.Permissions.IsRequestOpen);
    }

    [Theory]
    [InlineData(PermissionMode.Grant)] // granted in the first pass's dialog
    [InlineData(PermissionMode.Deny)]  // refused there, then granted in the system settings
    public void A_second_pass_in_the_same_process_answers_the_press_as_the_first_did(PermissionMode firstAnswer)
    {
        using var f = new PermissionSceneFixture();
        var landing = DataAsset.Create<State>("Landing");
        f.CameraAnswers(firstAnswer);
        f.Controller.TurnCameraOn();
        f.T.StepSeconds(2);
        // After a denial AR is off. This turns it on again, and the grant on the next line is in
        // place before the following notification checks the permission.
        if (firstAnswer == PermissionMode.Deny)
            f.Controller.TurnAndroidCameraOn();
        f.GrantCameraAlready();
        f.T.StepSeconds(2);
        Assert.Equal(["Placement"], f.StateChanges);
        // The second pass depends on this: the session already tracks, so no start-up
        // notifications are left for the press to wait for.
        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);

        // A new start: the landing state, then the permission scene again, with the AR session still running.
        f.Machine.ChangeToState(landing);
        f.ReopenScene();
        f.T.StepSeconds(1);
        f.Controller.TurnCameraOn();
        f.T.StepSeconds(1);

        // The last Placement comes from the second press. A check that still counted itself as
        // done, or waited for a change of session state, would leave it out.
        Assert.Equal(["Placement", "Landing", "Placement"], f.StateChanges);
    }

    [Theory]
    [InlineData(false)] // moved on at the session's first notification; the tracking one comes after the start
    [InlineData(true)]  // the dialog was still open when the start came
    public void A_new_start_while_the_check_is_finishing_is_not_undone_by_its_late_answers(bool dialogOpen)
    {
        using var f = new PermissionSceneFixture();
        var landing = DataAsset.Create<State>("Landing");
        // Stays null in the case without a dialog, and the answer further down is then skipped.
        PermissionPrompt? dialog = null;
        if (dialogOpen)
        {
            f.CameraAnswers(PermissionMode.Ask);
            f.Permissions.Prompt = prompt => dialog = prompt;
        }
        else
        {
            f.GrantCameraAlready();
        }
        f.Controller.TurnCameraOn();
        // Stops at the exact moment under test: the dialog has just opened, or the first move has
        // just happened.
        Assert.True(f.T.StepUntil(() => dialogOpen ? dialog is not null : f.StateChanges.Count > 0));
        // Makes sure that the tracking notification is still to come; otherwise the case would no
        // longer test a late one.
        Assert.NotEqual(ARSessionState.SessionTracking, ARSession.State);

        f.Machine.ChangeToState(landing);
        dialog?.Answer(true);
        f.T.StepSeconds(2);

        // Shows that the late notification really came during the two seconds, so the unchanged
        // state list below means something.
        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);
        // Landing must stay last in both cases. A second Placement after it would mean that a late
        // answer undid the new start.
        Assert.Equal(dialogOpen ? ["Landing"] : ["Placement", "Landing"], f.StateChanges);
    }

    [Fact]
    public void A_second_press_while_the_check_runs_does_nothing()
    {
        using var f = new PermissionSceneFixture();
        f.CameraAnswers(PermissionMode.Deny);
        f.Controller.TurnCameraOn();
        Assert.Equal("NoCameraAndroid", f.ShownViews());
        Assert.False(f.ARSystemOn || f.ARCameraOn);

        // The first check has been denied but is still running, so this press must neither turn AR
        // on again nor ask a second time.
        f.Controller.TurnCameraOn();
        f.T.StepSeconds(2);

        Assert.False(f.ARSystemOn || f.ARCameraOn);
        // The denial appears once in the log, which shows that the second press asked nothing.
        Assert.Single(f.T.Lines(LogLevel.Info), l => l == NotGranted);
        Assert.Equal("NoCameraAndroid", f.ShownViews());
    }

    [Fact]
    public void AR_switched_off_by_the_user_shows_the_no_AR_view_although_the_device_supports_AR()
    {
        using var f = new PermissionSceneFixture();
        f.GrantCameraAlready();
        // The user's choice wins over the device: the flag for AR support ends up false, and the
        // non-AR camera becomes the current one.
        f.AppData.ARData.IsARForcedOff = true;

        f.Controller.TurnCameraOn();

        Assert.Equal("NoAR", f.ShownViews());
        Assert.False(f.AppData.ARData.IsARSupported);
        Assert.False(f.ARSystemOn || f.ARCameraOn);
        Assert.Same(f.AppData.CameraData.NonARCamera, f.AppData.CameraData.CurrentCamera);
        Assert.Empty(f.StateChanges);
    }

    /// <summary>
    /// Each row gives the device profile, the answer to the install request, the development mode
    /// and the outcome, which is either a state name or a view name.
    /// </summary>
    [Theory]
    [InlineData(ARDeviceProfile.Supported, ARInstallAnswer.Accept, false, "Placement")]
    [InlineData(ARDeviceProfile.Unsupported, ARInstallAnswer.Accept, false, "NoAR")]
    [InlineData(ARDeviceProfile.Unsupported, ARInstallAnswer.Accept, true, "Placement")] // the desktop development mode runs the AR path
    [InlineData(ARDeviceProfile.NeedsInstall, ARInstallAnswer.Accept, false, "Placement")]
    [InlineData(ARDeviceProfile.NeedsInstall, ARInstallAnswer.Refuse, false, "Placement")] // needs install counts as supported
    public void The_device_profile_decides_between_going_on_and_the_no_AR_view(ARDeviceProfile profile, ARInstallAnswer install, bool developmentMode, string outcome)
    {
        using var f = new PermissionSceneFixture(developmentMode);
        f.Device.Profile = profile;
        f.Device.InstallAnswer = install;
        f.GrantCameraAlready();

        f.Controller.TurnCameraOn();
        f.T.StepSeconds(3);

        var shown = f.ShownViews();
        // Uses the state changes if there are any, else the shown view. They are joined, so moving
        // on twice would read "Placement,Placement" and fail.
        Assert.Equal(outcome, f.StateChanges.Count > 0 ? string.Join(",", f.StateChanges) : shown);
        Assert.Equal(outcome == "Placement", f.AppData.ARData.IsARSupported);
    }

    [Fact]
    public void A_denial_then_a_retry_turns_AR_back_on_and_asks_again_at_the_next_notification()
    {
        using var f = new PermissionSceneFixture();
        f.CameraAnswers(PermissionMode.Deny);
        f.Controller.TurnCameraOn();
        Assert.Equal("NoCameraAndroid", f.ShownViews());
        Assert.Contains(NotGranted, f.T.Lines(LogLevel.Info));

        f.CameraAnswers(PermissionMode.Grant);
        // The retry only turns AR on again; the question itself comes with the next session
        // notification, which is why the test steps afterwards.
        f.Controller.TurnAndroidCameraOn();
        Assert.True(f.ARSystemOn && f.ARCameraOn);
        f.T.StepSeconds(2);

        Assert.Equal(["Placement"], f.StateChanges);
        // One line per answer and in this order: the retry asked again and did not reuse the
        // denial.
        Assert.Equal([NotGranted, Granted], f.T.Lines(LogLevel.Info).Where(l => l.StartsWith("AskCameraPermissions", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The comparison is exact, with no trimming and no change of case. Even "True", the text .NET
    /// gives for a true bool, counts as a refusal.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData(" true", false)]
    [InlineData("", false)]
    public void A_text_answer_counts_as_allowed_only_when_it_is_exactly_true(string message, bool allowed)
    {
        using var f = new PermissionSceneFixture();
        // No check has run here, so the flag that it would set is set by hand before the answer
        // arrives.
        f.AppData.ARData.IsARSupported = true;

        // Hands over the answer as text directly, without a press or a dialog.
        NativeCameraPermission.Instance!.OnAskCameraPermissionsFinished(message);

        var shown = f.ShownViews();
        Assert.Equal(allowed ? ["Placement"] : [], f.StateChanges);
        Assert.Equal(allowed ? "TurnOnCamera" : "NoCameraAndroid", shown);
    }

    [Theory]
    [InlineData(PermissionMode.Grant)]
    [InlineData(PermissionMode.Deny)]
    public void The_asked_preference_is_written_a_tenth_of_a_second_after_the_answer_also_when_it_moves_the_app_on(PermissionMode answer)
    {
        using var f = new PermissionSceneFixture();
        f.CameraAnswers(answer);
        var line = answer == PermissionMode.Grant ? Granted : NotGranted;
        f.Controller.TurnCameraOn();

        // Stops in the frame in which the answer is logged, so the delay is measured from there.
        Assert.True(f.T.StepUntil(() => f.T.Lines(LogLevel.Info).Contains(line)));
        var answeredAt = f.World.Time.Time;
        Assert.False(f.AskedPreferenceWritten);
        Assert.True(f.T.StepUntil(() => f.AskedPreferenceWritten, maxFrames: 30));

        var delay = f.World.Time.Time - answeredAt;
        // The write may come one frame of 1/60 s after the tenth of a second, so the delay lies
        // between 0.1 and about 0.117 s. The small margins take up rounding.
        Assert.InRange(delay, 0.1 - 1e-6, 0.1 + (1.0 / 60) + 1e-6);
        Assert.True(CameraPermissionData.HasAskedCameraPermission());
        Assert.Equal(answer == PermissionMode.Grant ? ["Placement"] : [], f.StateChanges);
        // Opens the preference file anew, which shows that the value was saved and is not just
        // held in memory.
        Assert.Equal(1, Preferences.Open(f.World.Preferences.FilePath).GetInt(CameraPermissionData.ASKED_CAMERA_PERMISSION_NAME));
    }

    [Fact]
    public void The_asked_preference_is_still_written_when_the_next_state_closes_the_scene_before_the_delay()
    {
        using var f = new PermissionSceneFixture();
        // The next state's scene swap unloads the permission scene in the frame of the answer.
        f.Machine.OnStateChange += (_, _) => f.World.Destroy(f.Root);
        f.Controller.TurnCameraOn();

        // Waits until the handler above has destroyed the scene, which happens when the state
        // changes.
        Assert.True(f.T.StepUntil(() => !f.Root.Exists(), maxFrames: 120));

        Assert.Equal(["Placement"], f.StateChanges);
        // No time passes after the scene is gone, so the pending write must already have been made
        // when it closed.
        Assert.True(CameraPermissionData.HasAskedCameraPermission());
    }

    [Fact]
    public void Requests_made_while_the_dialog_is_open_are_ignored_and_the_one_answer_moves_the_app_on_once()
    {
        using var f = new PermissionSceneFixture();
        f.CameraAnswers(PermissionMode.Ask);
        PermissionPrompt? dialog = null;
        var dialogs = 0;
        // Keeps the dialog unanswered and counts how often one is opened.
        f.Permissions.Prompt = prompt => (dialog, dialogs) = (prompt, dialogs + 1);

        f.Controller.TurnCameraOn();
        // Two seconds let more session notifications arrive while the dialog is open. Their
        // requests are logged as ignored and open no second dialog.
        f.T.StepSeconds(2);
        Assert.Equal(1, dialogs);
        Assert.Contains(f.T.Lines(LogLevel.Info), l => l.Contains("ignored: a request for android.permission.CAMERA is still open", StringComparison.Ordinal));

        dialog!.Answer(true);
        f.T.StepSeconds(1);

        Assert.Equal(["Placement"], f.StateChanges);
        Assert.Single(f.T.Lines(LogLevel.Info), l => l == Granted);
    }

    [Fact]
    public void An_answer_that_arrives_after_the_scene_is_gone_changes_nothing_and_says_so()
    {
        using var f = new PermissionSceneFixture();
        f.CameraAnswers(PermissionMode.Ask);
        PermissionPrompt? dialog = null;
        f.Permissions.Prompt = prompt => dialog = prompt;
        f.Controller.TurnCameraOn();
        Assert.True(f.T.StepUntil(() => dialog is not null));

        // The scene goes while the question is still open, and the step lets the removal take
        // effect before the answer comes.
        f.World.Destroy(f.Root);
        f.T.Step();
        dialog!.Answer(true);
        f.T.StepSeconds(1);

        Assert.Empty(f.StateChanges);
        Assert.Contains(Granted, f.T.Lines(LogLevel.Info));
        // The late answer is noted as plain information, with no warning or exception, and the
        // state does not change.
        Assert.Contains(f.T.Lines(LogLevel.Info), l => l.Contains("arrived with no listener", StringComparison.Ordinal));
        Assert.Empty(f.T.Lines(LogLevel.Warning));
        Assert.Empty(f.T.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_check_that_never_completes_leaves_no_listener_behind_when_the_scene_closes()
    {
        using var f = new PermissionSceneFixture();
        f.GrantCameraAlready();
        // Holds the session at its availability check, so the press cannot get past it. The
        // permission is already granted, so a listener left behind would have what it needs to
        // move the app on later.
        f.Device.HoldAvailabilityChecks = true;
        f.Controller.TurnCameraOn();
        f.T.StepSeconds(3);
        Assert.Equal("TurnOnCamera", f.ShownViews());
        Assert.Equal(ARSessionState.CheckingAvailability, ARSession.State);
        Assert.Contains(f.T.Lines(LogLevel.Warning), l => l.Contains("checks are held", StringComparison.Ordinal));

        f.World.Destroy(f.Root);
        f.T.Step();
        // Once released, the session runs on to tracking without the scene and sends the
        // notifications that a forgotten listener would react to.
        f.Device.HoldAvailabilityChecks = false;
        f.T.StepSeconds(2);

        Assert.Equal(ARSessionState.SessionTracking, ARSession.State);
        Assert.Empty(f.StateChanges);
        Assert.Empty(f.T.Lines(LogLevel.Exception));
        Assert.DoesNotContain(f.T.Lines(LogLevel.Warning), l => l.Contains("Routine not started", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_open_the_hosts_device_options_or_only_log_where_there_are_none()
    {
        using var f = new PermissionSceneFixture();
        f.Controller.OpenSettings();
        Assert.Contains("Can't open settings for this platform.", f.T.Lines(LogLevel.Info));

        var opened = 0;
        f.Permissions.SettingsScreen = () => opened++;
        f.Controller.OpenSettings();
        Assert.Equal(1, opened);
        // Still a single line, from the first call: when the host offers a settings screen, the
        // message is not logged.
        Assert.Single(f.T.Lines(LogLevel.Info), l => l == "Can't open settings for this platform.");
    }

    [Fact]
    public void The_asked_preference_is_set_read_and_reset_in_the_store()
    {
        using var f = new PermissionSceneFixture();
        Assert.False(CameraPermissionData.HasAskedCameraPermission());
        CameraPermissionData.SetAskedCameraPermission();
        Assert.True(CameraPermissionData.HasAskedCameraPermission());
        CameraPermissionData.ResetAskedCameraPermission();
        Assert.False(CameraPermissionData.HasAskedCameraPermission());
        // The default of -1 tells a stored 0 from a missing entry: resetting writes 0 and does not
        // remove the key.
        Assert.Equal(0, Preferences.Open(f.World.Preferences.FilePath).GetInt(CameraPermissionData.ASKED_CAMERA_PERMISSION_NAME, -1));
        // A stored 2 reads as not asked, so testing for any value other than 0 would be wrong.
        f.World.Preferences.SetInt(CameraPermissionData.ASKED_CAMERA_PERMISSION_NAME, 2);
        Assert.False(CameraPermissionData.HasAskedCameraPermission());
    }
}
