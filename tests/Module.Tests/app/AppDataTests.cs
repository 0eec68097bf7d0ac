/*
 * Tests the records that hold the app's run-time state and the scene components they switch:
 * cameras, AR planes, the character and the effects player. Small recording components write into
 * a shared log, so that a test can check the order of side effects and not just the final state.
 * The Dispose test joins the records in one AppData and shows which values a reset clears and
 * which outlive it. World.Destroy and similar removals complete on a step of the test world, which
 * is why tests call Step before they look for a missing object.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Assets;
using Careloom.Platform.Audio;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Data;

namespace Careloom.Module.Tests.App;

public class AppDataTests
{
    /// <summary>
    /// Logs after the base call, so an entry means the camera has already been switched. Log is set
    /// after the component is added, so whatever happens during the adding goes unlogged.
    /// </summary>
    private sealed class RecordingCamera : Camera
    {
        public List<string>? Log;

        protected override void OnEnable()
        {
            base.OnEnable();
            Log?.Add(SceneObject.Name + " camera on");
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            Log?.Add(SceneObject.Name + " camera off");
        }
    }

    /// <summary>
    /// Put on an object to record when it is switched off and when it is really destroyed, two
    /// events that a reset can separate.
    /// </summary>
    private sealed class DisableProbe : Component
    {
        public List<string>? Log;

        protected override void OnDisable() => Log?.Add(SceneObject.Name + " off");

        protected override void OnDestroy() => Log?.Add(SceneObject.Name + " destroyed");
    }

    /// <summary>
    /// Starts visible and interactive, so a test can tell that a reset turned it off. Each write to
    /// Alpha is logged, even one that leaves the value unchanged.
    /// </summary>
    private sealed class FadeGroup : Component, IFadeGroup
    {
        public List<string>? Log;
        private float alpha = 1f;

        public float Alpha
        {
            get => alpha;
            set
            {
                alpha = value;
                Log?.Add($"menu alpha {value}");
            }
        }

        public bool Interactable { get; set; } = true;

        public bool BlocksInput { get; set; } = true;
    }

    /// <summary>
    /// Builds two objects with a camera and a listener each. Neither pair is switched off here, so
    /// a test must call ToggleARCamera to reach a state with just one active.
    /// </summary>
    private static CameraData Cameras(TestWorld t, List<string>? log = null)
    {
        var ar = t.CreateObject("AR");
        var nonAR = t.CreateObject("NonAR");
        var data = new CameraData
        {
            ARCamera = ar.AddComponent<RecordingCamera>(),
            ARAudioListener = ar.AddComponent<AudioListener>(),
            NonARCamera = nonAR.AddComponent<RecordingCamera>(),
            NonARAudioListener = nonAR.AddComponent<AudioListener>(),
        };
        ((RecordingCamera)data.ARCamera).Log = log;
        ((RecordingCamera)data.NonARCamera).Log = log;
        return data;
    }

    [Fact]
    public void Toggling_the_AR_camera_keeps_exactly_one_camera_and_one_listener_enabled_and_current_follows()
    {
        using var t = TestWorld.Create();
        var data = Cameras(t);
        // Goes there, back and there again, so both directions are tested from a state that the
        // toggle itself left behind.
        foreach (var ar in new[] { true, false, true })
        {
            data.ToggleARCamera(ar);
            var expected = ar ? data.ARCamera : data.NonARCamera;
            Assert.Same(expected, Assert.Single(t.World.CamerasInDepthOrder()));
            Assert.Same(expected, data.CurrentCamera);
            Assert.Single(t.World.FindAll<AudioListener>());
            Assert.Equal(ar, data.ARAudioListener!.Enabled);
        }
    }

    /// <summary>
    /// In development mode the AR camera moves to the other camera's x and z, 3 and -4, at a height
    /// of 2, which is neither camera's own height. Otherwise it stays at (0, 0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 0.5f)]
    public void The_editor_camera_height_applies_only_in_the_desktop_development_mode(bool developmentMode, float expectedHeight)
    {
        using var t = TestWorld.Create(developmentMode: developmentMode);
        var data = Cameras(t);
        data.ARCamera!.Transform.Position = new Vector3(0f, 0.5f, 0f);
        data.NonARCamera!.Transform.Position = new Vector3(3f, 1f, -4f);
        // Makes the non-AR camera current, so GetCameraPosition below must return that camera's
        // position, unchanged by the height update.
        data.ToggleARCamera(false);

        data.UpdateEditorCameraHeight();

        Approx.Equal(new Vector3(developmentMode ? 3f : 0f, expectedHeight, developmentMode ? -4f : 0f), data.ARCamera.Transform.Position);
        Approx.Equal(new Vector3(3f, 1f, -4f), data.GetCameraPosition());
    }

    [Fact]
    public void Plane_visibility_switches_only_the_planes_tracked_at_the_call_and_detection_gates_new_planes()
    {
        using var t = TestWorld.Create();
        var arObject = t.CreateObject("ARSession");
        var data = new ARData { ARObject = arObject, ARPlaneManager = arObject.AddComponent<ARPlaneManager>() };
        var first = data.ARPlaneManager.AddDetectedPlane("1")!;
        var second = data.ARPlaneManager.AddDetectedPlane("2")!;

        // Acts on the two planes known now. The third is added afterwards and comes up enabled, so
        // visibility is not remembered for new planes.
        data.TogglePlaneVisibility(false);
        var later = data.ARPlaneManager.AddDetectedPlane("3")!;

        Assert.Equal((false, false), (first.Enabled, first.SceneObject.ActiveSelf));
        Assert.Equal((false, false), (second.Enabled, second.SceneObject.ActiveSelf));
        Assert.Equal((true, true), (later.Enabled, later.SceneObject.ActiveSelf));

        // With detection off, adding a plane returns null and leaves the tracked count at 3, while
        // the existing planes can still be shown again.
        data.TogglePlaneDetection(false);
        Assert.Null(data.ARPlaneManager.AddDetectedPlane("4"));
        data.TogglePlaneVisibility(true);
        Assert.All([first, second, later], p => Assert.True(p.IsActiveAndEnabled));
        Assert.Equal(3, data.ARPlaneManager.Trackables.Count);
    }

    [Fact]
    public void The_tracking_status_is_the_session_state_and_none_without_a_session()
    {
        using var t = TestWorld.Create();
        // No session is set yet, so the status has to fall back to None instead of failing on the
        // null reference.
        var data = new ARData();
        Assert.Equal(TrackingState.None, data.TrackingStatus());
        data.ARSession = t.Add<ARSession>("ARSession");
        data.ARSession.TrackingState = TrackingState.Limited;
        Assert.Equal(TrackingState.Limited, data.TrackingStatus());
    }

    [Fact]
    public void Resetting_the_character_destroys_it_at_the_end_of_the_frame_and_without_one_only_clears_references()
    {
        using var t = TestWorld.Create();
        // A controller without a current character object: Reset drops the reference, but the
        // object it sits on must survive.
        var empty = new CharacterData { NurseController = t.Add<NurseController>("Stray") };
        empty.Reset();
        Assert.Null(empty.NurseController);
        Assert.True(t.World.FindObjectByName("Stray").Exists());

        var character = t.CreateObject("Nurse");
        var data = new CharacterData { CurrentCharacterObject = character, NurseController = character.AddComponent<NurseController>() };
        data.Reset();
        Assert.Null(data.CurrentCharacterObject);
        Assert.Null(data.NurseController);
        // The references are cleared at once, yet the object lives until the step below, so code
        // later in the same frame can still meet it.
        Assert.True(character.Exists());
        t.Step();
        Assert.False(character.Exists());
    }

    [Fact]
    public void Dispose_resets_the_run_records_in_order_and_keeps_the_process_records()
    {
        using var t = TestWorld.Create();
        // Shared by the cameras, the probes and the menu, so that it gives one order across all of
        // them.
        var log = new List<string>();
        var app = new AppData { CameraData = Cameras(t, log) };
        app.CameraData.ToggleARCamera(true);

        var arObject = t.CreateObject("ARSession");
        arObject.AddComponent<DisableProbe>().Log = log;
        app.ARData.ARObject = arObject;
        app.ARData.ARPlaneManager = arObject.AddComponent<ARPlaneManager>();
        // The probe sits on the plane's own object, so the log shows that the plane goes off
        // before the session object.
        app.ARData.ARPlaneManager.AddDetectedPlane("floor")!.SceneObject.AddComponent<DisableProbe>().Log = log;
        var menu = t.Add<FadeGroup>("TrackingLost");
        menu.Log = log;
        app.ARData.TrackingLostCG = menu;
        (app.ARData.IsARSupported, app.ARData.IsARForcedOff, app.ARData.HasCalibrated) = (true, true, true);

        var character = t.CreateObject("Nurse");
        character.AddComponent<DisableProbe>().Log = log;
        app.CharacterData.CurrentCharacterObject = character;
        var quiz = DataAsset.Create<QuizData>("Quiz");
        // Each value differs from its default, so a field that the reset forgets shows up below.
        // The quiz asset is the one member expected to be kept.
        app.AssessmentData = new AssessmentData { CurrentQuestion = 5, HasPassed = true, IsAssessmentActive = true, WasAssessmentInterrupted = true, IsFinalAssessment = true, QuizData = quiz };
        // Both step numbers are 9, which makes the difference visible: CurrentStep must return to
        // 0 while SavedCurrentStep stays at 9.
        app.DemoData = new DemoData { CurrentStep = 9, SavedCurrentStep = 9, IsDemoOnly = true, IsMenuActive = true, IsDemoActive = true, HasTimelineStarted = true, HasCurrentCommonMistakesPlayed = true, WasDemoInterrupted = true };
        app.MenuData.IsActive = true;
        app.AnalyticsData.FinalRetries = 2;
        app.LocaleData.CountryCode = "fr";
        app.SubtitlesData.IsActive = true;
        // Drops the entries of the setup, such as the switch to the AR camera, so the log starts
        // with Dispose.
        log.Clear();

        app.Dispose();
        // The step completes the destruction of the character. The second Dispose then runs on
        // records that are already reset and must be harmless.
        t.Step();
        app.Dispose();

        // The final "menu alpha 0" is the only trace of the second Dispose: it writes the menu's
        // alpha again but finds no camera, plane or character left to switch.
        Assert.Equal(
            ["menu alpha 0", "Plane floor off", "ARSession off", "AR camera off", "NonAR camera on", "Nurse off", "Nurse destroyed", "menu alpha 0"],
            log);
        Assert.Equal((false, false, false), (menu.Alpha > 0, menu.Interactable, menu.BlocksInput));
        // What was learnt about AR support and the forced-off choice is kept, while the
        // calibration belongs to the run and is cleared.
        Assert.Equal((true, true, false), (app.ARData.IsARSupported, app.ARData.IsARForcedOff, app.ARData.HasCalibrated));
        Assert.False(app.ARData.ARPlaneManager.Enabled);
        Assert.Same(app.CameraData.NonARCamera, app.CameraData.CurrentCamera);
        Assert.Equal((0, false, false, false, false, quiz),
            (app.AssessmentData.CurrentQuestion, app.AssessmentData.HasPassed, app.AssessmentData.IsAssessmentActive, app.AssessmentData.WasAssessmentInterrupted, app.AssessmentData.IsFinalAssessment, app.AssessmentData.QuizData));
        Assert.Equal((0, 9), (app.DemoData.CurrentStep, app.DemoData.SavedCurrentStep));
        Assert.False(app.DemoData.IsDemoOnly || app.DemoData.IsMenuActive || app.DemoData.IsDemoActive || app.DemoData.HasTimelineStarted
            || app.DemoData.HasCurrentCommonMistakesPlayed || app.DemoData.WasDemoInterrupted);
        Assert.False(app.MenuData.IsActive);
        // The retry count, the country code and the subtitle setting are the process records that
        // a reset must leave alone.
        Assert.Equal((2, "fr", true), (app.AnalyticsData.FinalRetries, app.LocaleData.CountryCode, app.SubtitlesData.IsActive));
    }

    [Fact]
    public void The_effects_player_sets_clip_and_looping_before_playing_and_stops_and_mutes_its_source()
    {
        using var t = TestWorld.Create();
        var source = t.Add<AudioSource>("Sound");
        var wash = new AudioClip { Name = "HandWash", Length = 2f };
        var trail = new AudioClip { Name = "WalkingTrail", Length = 1f };
        // Both clips are loaded up front, so the checks below concern the player and not the
        // loading.
        wash.Load();
        trail.Load();
        var data = new SoundData { AudioSource = source, HandWash = wash, WalkingTrail = trail };

        data.PlayLooped(data.WalkingTrail);
        Assert.Equal((trail, true, true), (source.Clip, source.Loop, source.IsPlaying));
        // Lets the trail play for a while, so that Time being 0 after the next call shows the new
        // clip starting from its beginning.
        t.Step(10);
        // Follows a looped sound on the same source, so Play has to clear the loop flag, or the
        // hand wash would repeat.
        data.Play(data.HandWash);
        Assert.Equal((wash, false, true, 0f), (source.Clip, source.Loop, source.IsPlaying, source.Time));
        data.ToggleMute(true);
        Assert.True(source.Mute);
        data.Stop();
        Assert.False(source.IsPlaying);
    }
}
