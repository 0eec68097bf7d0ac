/*
 * Checks how DemoTimeline moves between steps, pauses, mutes, skips, binds tracks and picks a
 * voice-over. The constructor builds the timeline, both players and the nurse; each test then
 * calls Create, which wires the component while its object is inactive, activates it and
 * initializes it with AppData. Tests steer it through its public methods and read the players, the
 * audio source and the recorded voice-over events. xUnit makes a new instance per test, so no
 * state carries over.
 */
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Audio;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Demo;
using Quenmark.Careloom.VO;

namespace Careloom.Module.Tests.Demo;

public sealed class DemoTimelineTests : IDisposable
{
    /// <summary>
    /// A playing timeline advances 0.25 s per step, which is where expected times such as 60.25
    /// come from.
    /// </summary>
    private readonly TestWorld test = TestWorld.Create(deltaTime: 0.25f);
    private readonly AppData appData = new();
    private readonly TimelineAsset timeline = DataAsset.Create<TimelineAsset>("Demo");
    private readonly List<string> voEvents = [];
    private readonly TimelinePlayer director;
    private readonly TimelinePlayer directorVO;
    private readonly AudioSource audioSource;
    private readonly Image progressBar;
    private readonly NurseController nurse;
    /// <summary>
    /// Assigned by Create, which a test must call before it touches this field.
    /// </summary>
    private DemoTimeline demo = null!;

    public DemoTimelineTests()
    {
        timeline.MarkerTrack = DataAsset.Create<MarkerTrack>("Markers");
        // Deliberately out of time order, with C1S3 at both 50 and 60 and a None marker at 250, so
        // tests can tell lookup by type and time from lookup by list position.
        timeline.MarkerTrack.Markers.AddRange([
            Step(DemoChapterStepType.C1Intro, 0), Step(DemoChapterStepType.C1S3, 50), Step(DemoChapterStepType.C2Intro, 200),
            Step(DemoChapterStepType.C1S3, 60), Step(DemoChapterStepType.None, 250),
        ]);
        // The names differ in case alone, which lets a test prove that binding compares them
        // exactly.
        foreach (var name in new[] { "Character", "character" })
            timeline.Tracks.Add(DataAsset.Create<AnimationTrack>(name));
        var visorTrack = DataAsset.Create<ActivationTrack>("AT_Visor");
        // This clip gives the timeline its 300 s length; the progress test relies on it, since 60
        // / 300 is 0.2.
        visorTrack.Clips.Add(new TimelineClip { Start = 0, Duration = 300 });
        timeline.Tracks.Add(visorTrack);

        director = test.Add<TimelinePlayer>("Director");
        director.PlayableAsset = timeline;
        directorVO = test.Add<TimelinePlayer>("DirectorVO");
        audioSource = test.Add<AudioSource>("Voice");
        progressBar = test.World.CreateUiObject("Progress").AddComponent<Image>();
        nurse = test.Add<NurseController>("Nurse");
        nurse.Animator = nurse.SceneObject.AddComponent<Animator>();
        nurse.AT_Visor = test.CreateObject("Visor");
        appData.CharacterData.NurseController = nurse;
    }

    public void Dispose() => test.Dispose();

    private static DemoTimelineMarker Step(DemoChapterStepType type, double time)
    {
        var marker = DataAsset.Create<DemoTimelineMarker>(type.ToString());
        marker.DemoChapterStepType = type;
        marker.Time = time;
        return marker;
    }

    private void Create(string countryCode = "fr", bool arSupported = false)
    {
        appData.LocaleData.CountryCode = countryCode;
        appData.ARData.IsARSupported = arSupported;
        var o = test.CreateObject("Demo");
        // Inactive while the fields are set, because activation runs the creation step, which
        // needs the director already in place.
        o.SetActive(false);
        demo = o.AddComponent<DemoTimeline>();
        demo.director = director;
        demo.directorVO = directorVO;
        demo.audioSource = audioSource;
        demo.progressBar = progressBar;
        // Listeners go on before Initialize, since the voice-over event fires during that call.
        // Each event adds its own code, so a test sees which fired and how often.
        foreach (var (code, wired) in new[] { ("ARB", demo.arbVOState), ("CH", demo.chVOState), ("ENG", demo.engVOState), ("FR", demo.frVOState), ("LATAM_P", demo.latampVOState), ("LATAM_S", demo.latamsVOState), ("RUS", demo.rusVOState) })
            wired.AddListener(() => voEvents.Add(code));
        o.SetActive(true); // the creation step caches the timeline
        demo.Initialize(appData);
    }

    [Fact]
    public void A_step_moves_the_play_head_to_its_marker_without_starting_playback()
    {
        Create();
        demo.GoToState(DemoChapterStepType.C2Intro);
        test.Step();
        Assert.Equal((200.0, PlayState.Stopped), (director.Time, director.State));

        // Moves the play head away by hand. A None step must bring it back to 200, the last step's
        // time, and not go to the None marker at 250.
        director.Time = 12;
        demo.GoToState(DemoChapterStepType.None); // re-applies the resume point
        Assert.Equal(200.0, director.Time);

        demo.GoToState(DemoChapterStepType.C1S3); // the later of two C1S3 markers
        Assert.Equal(60.0, director.Time);
        test.Step();
        Approx.Equal(0.2f, progressBar.FillAmount, 1e-6f, "progress is time over duration");
    }

    [Fact]
    public void After_a_pause_a_step_change_decides_where_playback_resumes()
    {
        Create();
        demo.TogglePlayback(true);
        director.Time = 42.5;
        test.Step();
        demo.TogglePlayback(false);
        // The pause came near 42.5 s, but the step chosen while paused wins, so playback goes on
        // from 60.
        demo.GoToState(DemoChapterStepType.C1S3);
        test.Step();
        Assert.Equal(60.0, director.Time);

        demo.TogglePlayback(true);
        test.Step();
        Assert.Equal((60.25, true), (director.Time, appData.DemoData.HasTimelineStarted));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Resuming_is_refused_only_while_the_demo_menu_and_the_main_menu_are_both_open(bool demoMenu, bool mainMenu, bool resumes)
    {
        Create();
        appData.DemoData.IsMenuActive = demoMenu;
        appData.MenuData.IsActive = mainMenu;
        demo.TogglePlayback(true);
        Assert.Equal(resumes ? PlayState.Playing : PlayState.Stopped, director.State);
    }

    [Fact]
    public void Pausing_mutes_the_voice_and_resuming_restores_the_mute_remembered_for_a_skip()
    {
        Create();
        demo.ToggleMute(true);
        demo.TogglePlayback(false);
        // The pause mutes in either case, and resuming returns to the last value given to
        // ToggleMute: muted here, unmuted in the second half.
        demo.TogglePlayback(true);
        Assert.True(audioSource.Mute, "the skip mute is remembered");

        demo.ToggleMute(false);
        demo.TogglePlayback(false);
        Assert.True(audioSource.Mute, "a pause always mutes");
        demo.TogglePlayback(true);
        Assert.False(audioSource.Mute);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Skipping_to_frame_90_jumps_to_three_seconds_plays_and_unmutes_only_without_AR_and_menu(bool arSupported, bool demoMenu, bool skips)
    {
        Create(arSupported: arSupported);
        // Muted beforehand so that the unmute by a successful skip is visible and a refused skip
        // provably leaves the mute alone.
        audioSource.Mute = true;
        appData.DemoData.IsMenuActive = demoMenu;
        // The argument is a frame number: 90 frames landing on 3 s means 30 frames per second.
        demo.SkipToTime(90);
        Assert.Equal(skips ? (3.0, PlayState.Playing, false) : (0.0, PlayState.Stopped, true), (director.Time, director.State, audioSource.Mute));
    }

    [Fact]
    public void Tracks_are_bound_to_the_character_by_exact_name()
    {
        Create();
        var character = timeline.FindTrack("Character")!;
        Assert.Same(nurse.Animator, director.GetGenericBinding(character));
        Assert.Null(director.GetGenericBinding(timeline.FindTrack("character")!));
        Assert.Same(nurse.AT_Visor, director.GetGenericBinding(timeline.FindTrack("AT_Visor")!));
        // Time 0 lies inside the visor's clip, so evaluating the timeline there must leave the
        // object active without playback.
        Assert.True(nurse.AT_Visor!.ActiveSelf, "evaluated once at once");
    }

    [Theory]
    [InlineData("fr", "FR")]
    [InlineData("de", "ENG")]
    [InlineData("pt", "LATAM_P")]
    public void The_voice_over_of_the_language_is_selected_and_bound_once_its_holder_appears(string countryCode, string expectedEvent)
    {
        Create(countryCode);
        // Exactly one event is expected, and a language without its own voice-over, such as de,
        // falls back to ENG.
        Assert.Equal([expectedEvent], voEvents);
        test.Step(3);
        // No VOController exists yet, so these frames must leave the player empty and the search
        // must go on.
        Assert.Null(directorVO.PlayableAsset);

        var voTimeline = DataAsset.Create<TimelineAsset>("VO");
        var voice = DataAsset.Create<AudioTrack>("Voice");
        voTimeline.Tracks.Add(DataAsset.Create<GroupTrack>("Group"));
        // The audio track sits inside a group, so binding succeeds only if nested tracks are
        // searched as well as top-level ones.
        voTimeline.Tracks[0].Children.Add(voice);
        test.Add<VOController>("VO").timelineAsset = voTimeline;
        test.Step(2);
        Assert.Same(voTimeline, directorVO.PlayableAsset);
        Assert.Same(audioSource, directorVO.GetGenericBinding(voice));
    }
}
