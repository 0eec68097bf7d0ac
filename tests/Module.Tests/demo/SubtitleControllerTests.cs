/*
 * Checks that the subtitle controller picks the line that belongs to the play head of a timeline,
 * and shows it only when the subtitles preference is on. The constructor builds a language table,
 * a timeline with a voice track and a signal track, and a panel with a label inside it. Create
 * then wires a controller to these shared objects, and MoveSubtitlesForward is called directly or
 * through a signal. The outcome is read from the label's term and the panel's alpha, or from the
 * log. SubtitlesOn has to run before a line can be expected.
 */
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Localization;
using Careloom.Platform.Logging;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Subtitles;

namespace Careloom.Module.Tests.Demo;

public sealed class SubtitleControllerTests : IDisposable
{
    /// <summary>
    /// The subtitle terms are out of alphabetical order and have a menu term between them. In table
    /// order they are b, a, c, d at indexes 0 to 3, so sorting them by name or counting menu.x
    /// would give a different line.
    /// </summary>
    private const string Table = """
        {
          "languages": [{ "name": "English", "code": "en" }],
          "terms": [
            { "term": "subtitle.b", "translations": { "en": "B" } },
            { "term": "menu.x", "translations": { "en": "X" } },
            { "term": "subtitle.a", "translations": { "en": "A" } },
            { "term": "subtitle.c", "translations": { "en": "C" } },
            { "term": "subtitle.d", "translations": { "en": "D" } }
          ]
        }
        """;

    private readonly TestWorld test = TestWorld.Create(deltaTime: 0.25f);
    private readonly TimelineAsset timeline = DataAsset.Create<TimelineAsset>("Intro");
    private readonly TimelinePlayer director;
    private readonly CanvasGroup panel;
    private readonly Localize label;

    public SubtitleControllerTests()
    {
        Assert.True(LanguageTable.TryParse(Table, out var table, out var error), error);
        test.World.Localization.Load(table);
        test.World.Localization.SetCurrentLanguage("English");
        var track = DataAsset.Create<SignalTrack>("NextSubtitleTrack");
        // Added out of time order, so the intervals come out right only when the markers are taken
        // by time: 0 to 5 is interval 0, 5 to 9 is 1, and from 9 on it is 2.
        foreach (var time in new[] { 9.0, 0.0, 5.0 })
        {
            var marker = DataAsset.Create<SignalEmitter>("Line");
            marker.Time = time;
            track.Markers.Add(marker);
        }
        timeline.Tracks.AddRange([DataAsset.Create<AudioTrack>("Voice"), track]);
        director = test.Add<TimelinePlayer>("Director");
        director.PlayableAsset = timeline;
        panel = test.World.CreateUiObject("Subtitles").AddComponent<CanvasGroup>();
        var line = test.World.CreateUiObject("Line", panel.SceneObject);
        line.AddComponent<TextLabel>();
        label = line.AddComponent<Localize>();
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The object stays inactive until the fields are filled in, so the controller already has its
    /// references when it becomes active.
    /// </summary>
    private SubtitleController Create(string trackName = "NextSubtitleTrack", bool withTimeline = true, int startingCount = 1, bool debugLog = false)
    {
        var o = test.CreateObject("SubtitleController");
        o.SetActive(false);
        var controller = o.AddComponent<SubtitleController>();
        controller.localizationAsset = label;
        controller.canvasGroup = panel;
        controller.timeline = withTimeline ? timeline : null;
        controller.director = director;
        controller.outputTrackName = trackName;
        controller.startingCount = startingCount;
        controller.m_debugLog = debugLog;
        o.SetActive(true);
        return controller;
    }

    private void SubtitlesOn() => test.World.Preferences.SetInt(SubtitleSetter.SUBTITLES_PREFERENCE, 1);

    [Theory]
    [InlineData(6.2, "subtitle.c")]  // the interval 5..9 is line 1, plus the starting count
    [InlineData(9.0, "subtitle.d")]  // at or after the last marker: the last line
    [InlineData(30.0, "subtitle.d")]
    [InlineData(0.0, "subtitle.a")]
    public void The_line_shown_is_the_marker_interval_that_holds_the_play_head(double time, string term)
    {
        SubtitlesOn();
        var controller = Create(debugLog: true);
        director.Time = time;
        controller.MoveSubtitlesForward();
        Assert.Equal((term, 1f), (label.Term, panel.Alpha));
        // The logged number is the interval without the starting count: at 6.2 the term has index
        // 2, so the text is "1 subtitle.c".
        Assert.Contains($"{Array.IndexOf(["subtitle.b", "subtitle.a", "subtitle.c", "subtitle.d"], term) - 1} {term}", test.Lines(LogLevel.Info));

        controller.HideSubtitle();
        Assert.Equal(0f, panel.Alpha);
    }

    [Fact]
    public void Without_the_preference_no_line_is_shown()
    {
        var controller = Create();
        director.Time = 6;
        controller.MoveSubtitlesForward();
        Assert.Equal((string.Empty, 0f), (label.Term, panel.Alpha));
    }

    [Fact]
    public void A_missing_track_or_timeline_is_logged_in_the_systems_own_words_and_nothing_shows()
    {
        SubtitlesOn();
        // Differs from the real track name only in the case of its first letter, so the lookup has
        // to be case-sensitive for the error to appear.
        var controller = Create(trackName: "nextSubtitleTrack");
        controller.MoveSubtitlesForward();
        // No call to MoveSubtitlesForward follows, so activation alone has to log the missing
        // timeline.
        Create(withTimeline: false);

        Assert.Equal(["No output track with name -nextSubtitleTrack", "Please set timeline in insepctor"], test.Lines(LogLevel.Error));
        Assert.Equal(0f, panel.Alpha);
    }

    [Fact]
    public void A_signal_reaching_the_controller_shows_the_line_of_the_marker_passed()
    {
        SubtitlesOn();
        var controller = Create(startingCount: 0);
        var signal = DataAsset.Create<SignalAsset>("NextSubtitle");
        // The voice track was added first, which puts the signal track at index 1.
        var track = (SignalTrack)timeline.Tracks[1];
        foreach (var marker in track.GetMarkers<SignalEmitter>())
            marker.Signal = signal;
        var receiver = controller.SceneObject.AddComponent<SignalReceiver>();
        var reaction = new SignalReaction { Signal = signal };
        reaction.Reaction.AddListener(controller.MoveSubtitlesForward);
        receiver.Reactions.Add(reaction);
        director.SetGenericBinding(track, receiver);

        // Two frames of 0.25 s take the play head from 4.5 to the marker at 5.0. That starts
        // interval 1, and with a starting count of 0 the index stays 1, which is subtitle.a.
        director.Time = 4.5;
        director.Play();
        test.StepSeconds(0.5);
        Assert.Equal("subtitle.a", label.Term);
    }
}
