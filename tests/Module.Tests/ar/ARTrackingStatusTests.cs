/*
 * Feeds chosen tracking states to the tracking watcher and checks when the tracking-lost menu
 * opens and closes and what that does to the timelines. The constructor builds a session that is
 * already calibrated, a transparent menu and an intro, and hands them to the watcher through the
 * shared data. Track then plays a stretch of one tracking state in half-second steps, and the
 * tests read the menu flag, the menu's alpha and the speed of the player's root. A test that needs
 * other conditions changes the shared data before it calls Track.
 */
using Careloom.Platform;
using Careloom.Platform.AR;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Demo;

namespace Careloom.Module.Tests.AR;

public sealed class ARTrackingStatusTests : IDisposable
{
    private readonly TestWorld test = TestWorld.Create(deltaTime: 0.5f);
    private readonly AppData appData;
    private readonly ARSession session;
    private readonly CanvasGroup menu;
    private readonly ARTrackingStatus watcher;
    private readonly ARIntroController intro;
    private readonly TimelinePlayer introPlayer;
    private int calibrations;

    public ARTrackingStatusTests()
    {
        appData = test.Add<MainController>("App").AppData;
        session = test.Add<ARSession>("ARSession");
        appData.ARData.ARSession = session;
        appData.ARData.IsARSupported = true;
        appData.ARData.HasCalibrated = true;
        appData.ARData.TrackingLostFadeDuration = 0.5f;
        appData.CameraData.ARCamera = test.Add<Camera>("ARCamera");
        menu = test.World.CreateUiObject("TrackingLost").AddComponent<CanvasGroup>();
        menu.Alpha = 0;
        appData.ARData.TrackingLostCG = menu;

        var timeline = DataAsset.Create<TimelineAsset>("Intro");
        timeline.DurationMode = TimelineDurationMode.FixedLength;
        // Far longer than the 72 s of the longest test, so the intro cannot reach its end and stop
        // by itself.
        timeline.FixedDuration = 600;
        introPlayer = test.Add<TimelinePlayer>("IntroDirector");
        introPlayer.PlayableAsset = timeline;
        var introObject = test.CreateObject("Intro");
        // Inactive until the director and timeline are set, so the intro starts with both in
        // place.
        introObject.SetActive(false);
        intro = introObject.AddComponent<ARIntroController>();
        intro.director = introPlayer;
        intro.timelineAsset = timeline;
        introObject.SetActive(true);

        watcher = test.Add<ARTrackingStatus>("Watcher");
        // Counts how often the watcher asks for a new placement.
        watcher.calibrateState.AddListener(() => calibrations++);
        watcher.Initialize(appData);
    }

    public void Dispose() => test.Dispose();

    private void Track(TrackingState state, double seconds)
    {
        // One step per half second: 3.5 gives seven steps, and a length between two steps is
        // rounded up. The state is set again before each step, so every step starts with the
        // wanted value.
        for (var elapsed = 0.0; elapsed < seconds; elapsed += 0.5)
        {
            session.TrackingState = state;
            test.Step();
        }
    }

    private double IntroSpeed => introPlayer.Graph!.Root.Speed;

    [Fact]
    public void Stretches_of_poor_tracking_add_up_to_the_limit_and_the_menu_opens_and_pauses_the_intro()
    {
        Track(TrackingState.Limited, 6);
        Track(TrackingState.Tracking, 60);
        // 6 s and 3.5 s make 9.5 s of poor tracking. The 60 good seconds between them do not reset
        // the sum, and the next half second reaches the limit of 10 s. Limited and None both
        // count.
        Track(TrackingState.Limited, 3.5);
        Assert.False(appData.ARData.IsTrackingLostMenuActive, "9.5 s so far");
        Track(TrackingState.None, 0.5);
        Assert.True(appData.ARData.IsTrackingLostMenuActive);
        Assert.Equal(0.0, IntroSpeed);
        // Leaves time for the fade of 0.5 s to finish before the alpha is read.
        Track(TrackingState.None, 2);
        Assert.Equal(1f, menu.Alpha);
    }

    [Fact]
    public void Tracking_that_comes_back_closes_the_menu_by_itself_and_resumes_the_intro()
    {
        Track(TrackingState.None, 10);
        Assert.True(appData.ARData.IsTrackingLostMenuActive);
        Track(TrackingState.Tracking, 3);
        Assert.Equal((false, 0f, 1.0), (appData.ARData.IsTrackingLostMenuActive, menu.Alpha, IntroSpeed));
    }

    [Fact]
    public void Recalibrate_pressed_twice_closes_once_and_goes_to_one_new_placement()
    {
        appData.DemoData.IsDemoActive = true;
        Track(TrackingState.None, 10);
        watcher.OnRecalibrateButtonPressed();
        watcher.OnRecalibrateButtonPressed();
        // Runs past the fade with tracking still lost; the menu must stay closed, since
        // HasCalibrated is now false.
        Track(TrackingState.None, 3);
        Assert.Equal((1, false, false, true), (calibrations, appData.ARData.HasCalibrated, appData.ARData.IsTrackingLostMenuActive, appData.DemoData.WasDemoInterrupted));
        // The intro stays paused here, unlike when tracking comes back by itself.
        Assert.Equal(0.0, IntroSpeed);
    }

    [Fact]
    public void A_demonstration_menu_open_when_tracking_is_lost_keeps_the_demo_timeline_as_it_is()
    {
        var demoObject = test.CreateObject("Demo");
        demoObject.SetActive(false);
        var demo = demoObject.AddComponent<DemoTimeline>();
        var demoPlayer = test.Add<TimelinePlayer>("DemoDirector");
        demoPlayer.PlayableAsset = DataAsset.Create<TimelineAsset>("Demo");
        demo.director = demoPlayer;
        demoObject.SetActive(true);
        demo.Initialize(appData);
        demoPlayer.Evaluate();
        demo.TogglePlayback(true);
        appData.DemoData.DemoTimeline = demo;
        // With the demonstration menu marked as open, the watcher must leave the demo player at
        // speed 1 while it still pauses the intro.
        appData.DemoData.IsMenuActive = true;

        Track(TrackingState.None, 10);
        Assert.Equal((1.0, 0.0), (demoPlayer.Graph!.Root.Speed, IntroSpeed));
    }

    [Fact]
    public void Nothing_is_watched_before_placement_or_in_non_AR_mode()
    {
        appData.ARData.HasCalibrated = false;
        // 12 s is past the limit of 10 s, so the menu would open if the condition under test were
        // ignored. Each half switches off one condition and keeps the other on.
        Track(TrackingState.None, 12);
        appData.ARData.HasCalibrated = true;
        appData.ARData.IsARSupported = false;
        Track(TrackingState.None, 12);
        Assert.False(appData.ARData.IsTrackingLostMenuActive);
    }
}
