using System.Text.Json;
using Careloom.Flow.Tests.Automation;
using Careloom.Platform.Localization;

namespace Careloom.Flow.Tests.AR;

/// <summary>
/// The intro over the built lesson: played in French with subtitles on from the placement through to the content
/// choice, its narration checked line by line against the subtitle under it; and tracking lost for ten seconds in the
/// middle of it, the tracking-lost menu, recalibrate, a new placement and the intro again.
/// </summary>
public class IntroFlowTests(FirstStartFixture learner) : IClassFixture<FirstStartFixture>
{
    private const string Landing = "Landing/Canvas/";
    private const string PlaceConfirm = "Placement/Canvas/PlaceObject/Panel/Card/ConfirmButton";
    private const string NonARConfirm = "Placement/Canvas/NonAR/Panel/Card/ConfirmButton";
    private const string Narration = "Intro/Narration";
    private const string SubtitlePanel = "Intro/Canvas/SubtitlePanel";
    private const string TrackingLost = "MainScene/TrackingLostCanvas/TrackingLost/Card/";
    private const string Audio = """{"query":"audio"}""";
    private const string Ui = """{"query":"ui"}""";

    private static readonly string[] IntroLines = ["ARIntro_01", "ARIntro_02", "ARIntro_03", "ARIntro_04", "ARIntro_05", "ARIntro_06"];

    /// <summary>A French learner's start: the French narration is not cached yet, so it downloads; subtitles on; on to the camera.</summary>
    private static readonly string[] FrenchToPermission =
    [
        """{"host":{"action":"start","language":"fr","contentId":"1"}}""",
        """{"until":{"state":"Landing"},"timeout":1}""",
        $$"""{"until":{"active":"{{Landing}}LandingScreen/StartButton"},"timeout":3}""",
        FirstStartFixture.Settle,
        $$"""{"click":"{{Landing}}LandingScreen/StartButton"}""",
        $$"""{"until":{"active":"{{Landing}}DownloadStartScreen/DownloadButton"},"timeout":60}""",
        FirstStartFixture.Settle,
        $$"""{"click":"{{Landing}}DownloadStartScreen/DownloadButton"}""",
        $$"""{"until":{"active":"{{Landing}}SubtitlesScreen/ContinueButton"},"timeout":60}""",
        FirstStartFixture.Settle,
        $$"""{"click":"{{Landing}}SubtitlesScreen/SubtitlesChoice/OnButton"}""",
        $$"""{"click":"{{Landing}}SubtitlesScreen/ContinueButton"}""",
        """{"until":{"state":"Permission"},"timeout":2}""",
        $$"""{"until":{"active":"{{FirstStartFixture.TurnOnCamera}}"},"timeout":3}""",
        FirstStartFixture.Settle,
    ];

    /// <summary>On an AR device: the floor found, the nurse placed where the view meets it, confirmed into the intro.</summary>
    private static readonly string[] PlaceOnTheFloor =
    [
        """{"ar":{"planes":true}}""",
        $$"""{"until":{"active":"{{PlaceConfirm}}"},"timeout":8}""",
        FirstStartFixture.Settle,
        $$"""{"click":"{{PlaceConfirm}}"}""",
        """{"until":{"state":"Intro"},"timeout":3}""",
    ];

    [Fact]
    public void In_French_with_subtitles_the_narration_plays_line_by_line_under_its_subtitle_through_to_the_content_choice()
    {
        // Every half second of the intro: what plays and what shows.
        var samples = Enumerable.Range(0, 100).SelectMany(_ => new[] { """{"wait":0.5}""", Audio, Ui });
        var run = learner.LaterStartWith(
        [
            .. FrenchToPermission,
            $$"""{"click":"{{FirstStartFixture.TurnOnCamera}}"}""",
            """{"until":{"active":"Permission/Canvas/NoAR/Card/ContinueButton"},"timeout":3}""",
            FirstStartFixture.Settle,
            """{"click":"Permission/Canvas/NoAR/Card/ContinueButton"}""",
            """{"until":{"state":"Placement"},"timeout":3}""",
            $$"""{"until":{"active":"{{NonARConfirm}}"},"timeout":5}""",
            FirstStartFixture.Settle,
            $$"""{"click":"{{NonARConfirm}}"}""",
            """{"until":{"state":"Intro"},"timeout":3}""",
            .. samples,
            """{"until":{"state":"ContentChoice"},"timeout":30}""",
            """{"query":"state"}""",
        ], "--no-ar");

        AssertEveryStepSucceeded(run);
        Assert.Equal("""{"ok":true,"state":"ContentChoice"}""", run.Answers[^1]);
        var french = Subtitles("fr");
        var heard = new List<string>();
        var shown = 0;
        var answers = run.Answers;
        for (var i = 0; i + 1 < answers.Count; i++)
        {
            if (!answers[i].Contains("\"sources\"", StringComparison.Ordinal))
                continue;
            var playing = Narrating(answers[i]);
            if (playing is not null && (heard.Count == 0 || heard[^1] != playing))
                heard.Add(playing);
            var subtitle = Text(answers[i + 1], SubtitlePanel);
            if (playing is null || subtitle is null)
                continue;
            // A line shows from its clip's start and goes once the longest of the seven recordings of it ends.
            Assert.Equal(french["subtitle." + playing], subtitle);
            shown++;
        }
        Assert.Equal(IntroLines, heard);
        Assert.True(shown >= 20, $"only {shown} samples saw a line and its subtitle together\n{run}");
        // Only the French group sounded.
        Assert.DoesNotContain(answers, a => a.Contains("\"sources\"", StringComparison.Ordinal) && a.Contains("\"clip\":\"C", StringComparison.Ordinal));
    }

    [Fact]
    public void Tracking_lost_for_ten_seconds_during_the_intro_opens_the_menu_and_recalibrate_places_her_again_and_the_intro_restarts()
    {
        var run = learner.LaterStart(
        [
            .. FirstStartFixture.Granted,
            .. PlaceOnTheFloor,
            """{"wait":4}""",
            Audio,
            """{"ar":{"tracking":"limited"}}""",
            """{"wait":9}""",
            // Not yet: ten seconds of poor tracking open the menu.
            Ui,
            """{"until":{"text":"Lost track of your room"},"timeout":2}""",
            // The menu's fade.
            """{"wait":0.5}""",
            Ui,
            Audio,
            """{"wait":2}""",
            // Paused: the play head does not move while the menu is open.
            Audio,
            $$"""{"click":"{{TrackingLost}}RecalibrateButton"}""",
            """{"until":{"state":"Placement"},"timeout":3}""",
            """{"ar":{"tracking":"tracking"}}""",
            .. PlaceOnTheFloor,
            """{"wait":4}""",
            Audio,
            Ui,
        ]);

        AssertEveryStepSucceeded(run);
        var audio = run.Answers.Where(a => a.Contains("\"sources\"", StringComparison.Ordinal)).ToList();
        var ui = run.Answers.Where(a => a.Contains("\"elements\"", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, audio.Count);
        // A few seconds in, the first English line is under way.
        Assert.Equal("ARIntro_01", Narrating(audio[0]));
        // Nine seconds of poor tracking: no menu yet; ten: the menu, the narration held where it was.
        Assert.DoesNotContain(TrackingLost + "TryAgainButton", ui[0]);
        Assert.Contains(TrackingLost + "TryAgainButton", ui[1]);
        Assert.Contains(Subtitles("en")["TrackingLost/Recalibrate"], ui[1]);
        Assert.Null(Audible(audio[1]));
        Assert.Null(Audible(audio[2]));
        // Placed again: the intro starts over, from its first line, and the menu has gone.
        Assert.Equal("ARIntro_01", Narrating(audio[3]));
        Assert.DoesNotContain(TrackingLost, ui[2]);
    }

    /// <summary>The intro clip the narration source plays in an audio answer, or null.</summary>
    private static string? Narrating(string answer)
    {
        foreach (var source in JsonDocument.Parse(answer).RootElement.GetProperty("sources").EnumerateArray())
        {
            if (source.GetProperty("path").GetString() == Narration)
                return source.GetProperty("clip").GetString();
        }
        return null;
    }

    /// <summary>The narration clip heard (volume above 0), or null when it is silent or not playing.</summary>
    private static string? Audible(string answer)
    {
        foreach (var source in JsonDocument.Parse(answer).RootElement.GetProperty("sources").EnumerateArray())
        {
            if (source.GetProperty("path").GetString() == Narration && source.GetProperty("volume").GetDouble() > 0)
                return source.GetProperty("clip").GetString();
        }
        return null;
    }

    /// <summary>The text shown on the element at <paramref name="path"/> in a ui answer, or null when it is not visible.</summary>
    private static string? Text(string answer, string path)
    {
        foreach (var element in JsonDocument.Parse(answer).RootElement.GetProperty("elements").EnumerateArray())
        {
            if (element.GetProperty("path").GetString() == path)
                return element.GetProperty("text").GetString();
        }
        return null;
    }

    /// <summary>Every term of the shipped language table in one language.</summary>
    private static Dictionary<string, string> Subtitles(string code)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", LocalizationService.DefaultTableFile);
        Assert.True(LanguageTable.TryLoad(path, out var table, out var error), error);
        var language = table.Languages.Select((l, i) => (l, i)).Single(x => x.l.Code == code).i;
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var term in table.Terms)
        {
            if (table.TryGetTranslation(term, language, out var text))
                terms[term] = text;
        }
        return terms;
    }

    /// <summary>The run ended normally, every step answered ok, and nothing on the way logged an error but the content choice scene that is not built yet.</summary>
    private static void AssertEveryStepSucceeded(ProgramRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Answers.All(a => a.StartsWith("""{"ok":true""", StringComparison.Ordinal)), run.ToString());
        Assert.DoesNotContain(run.Error, l => (l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal)) && !l.Contains("ContentChoice", StringComparison.Ordinal));
    }
}
