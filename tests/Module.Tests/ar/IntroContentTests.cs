/*
 * Checks the built intro against three sources that have to agree: the timing files of the
 * voice-overs, the shipped term list and the main scene. Timeline runs the content recipes in
 * memory and picks out the intro, while Recorded reads the line ids and lengths of one language
 * from the repository. The first test lines up voices, subtitle markers, gestures and the end
 * marker. The others check where the intro's subtitles begin in the term list and how the
 * tracking-lost menu is wired.
 */
using System.Text.Json;
using Careloom.ContentBuild.Recipes;
using Careloom.Platform.Audio;
using Careloom.Platform.Localization;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.UI;

namespace Careloom.Module.Tests.AR;

/// <summary>The intro timeline and the tracking-lost menu as the content build writes them, against the recorded narration.</summary>
public class IntroContentTests
{
    /// <summary>
    /// The order matters: the group names are compared with this list as a sequence. The names also
    /// serve as the voice-over folder names.
    /// </summary>
    private static readonly string[] Codes = ["CH", "ENG", "LATAM_S", "RUS", "FR", "ARB", "LATAM_P"];

    /// <summary>
    /// Walks up from the test's output folder to the one that holds the solution file, so the tests
    /// find the repository's content wherever the build output lies below it. It throws when no
    /// parent has that file.
    /// </summary>
    private static string Repo(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Careloom.slnx")))
                return Path.Combine([dir.FullName, .. parts]);
        }
        throw new InvalidOperationException("Careloom.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs the recipes anew at each call. Single fails if the intro's path is missing from the
    /// output or is written twice.
    /// </summary>
    private static TimelineAsset Timeline() =>
        (TimelineAsset)Recipes.Run(ModuleContentTypes.Create()).Output.Assets.Single(a => a.Path == IntroSceneRecipe.TIMELINE).Asset;

    /// <summary>The recorded length of every intro line of one voice-over, in line order, read from its timing file.</summary>
    private static List<(string Id, double Duration)> Recorded(string code)
    {
        // Keeps the clips of the intro's segment in file order; the tests compare them by
        // position, so that order counts.
        using var timing = JsonDocument.Parse(File.ReadAllBytes(Repo("content", "Audio", "VO", code, "timing.json")));
        return [.. timing.RootElement.GetProperty("clips").EnumerateArray()
            .Where(c => c.GetProperty("segment").GetString() == IntroSceneRecipe.SEGMENT)
            .Select(c => (c.GetProperty("id").GetString()!, c.GetProperty("duration").GetDouble()))];
    }

    [Fact]
    public void Each_language_group_plays_its_recorded_lines_in_shared_slots_so_one_row_of_subtitle_markers_fits_all()
    {
        var timeline = Timeline();
        Assert.InRange(timeline.Duration, 30d, 60d);
        // The intro controller binds output track 1 to the nurse's animator.
        var character = Assert.IsType<AnimationTrack>(timeline.GetOutputTrack(1));
        // She greets, presents the equipment, rubs her hands as she speaks of clean hands, and greets again; each
        // clip fades in and out over her idle.
        Assert.Equal(["IntroLook", "DemoEnd", "React_HandHygiene", "IntroLook"], character.Clips.Select(c => ((AnimationPlayableAsset)c.Asset!).Clip!.Name));
        // Every gesture ends more than a second before the timeline does.
        Assert.All(character.Clips, c => Assert.True(c.EaseInDuration > 0.2 && c.EaseOutDuration > 0.2 && c.End < timeline.Duration - 1, c.DisplayName));

        var groups = timeline.GetRootTracks().OfType<GroupTrack>().ToList();
        Assert.Equal(Codes, groups.Select(g => g.Name));
        var starts = new List<double[]>();
        foreach (var group in groups)
        {
            var voice = Assert.IsType<AudioTrack>(Assert.Single(group.Children));
            Assert.True(voice.Muted, $"{group.Name} sounds before its language is chosen");
            var recorded = Recorded(group.Name);
            // Ids and lengths are compared in order, so a line that is missing, swapped or
            // recorded again without a new build shows up here.
            Assert.Equal(recorded.Select(r => r.Id), voice.Clips.Select(c => ((AudioPlayableAsset)c.Asset!).Clip!.Name));
            Assert.Equal(recorded.Select(r => r.Duration), voice.Clips.Select(c => c.Duration));
            Assert.All(voice.Clips, c => Assert.True(File.Exists(Repo(["content", .. ((AudioPlayableAsset)c.Asset!).Clip!.SourcePath.Split('/')])), c.DisplayName));
            starts.Add([.. voice.Clips.Select(c => c.Start)]);
        }
        // Every language must start its lines at the same times as the first group, even though
        // the recordings differ in length. The single row of markers relies on this.
        Assert.All(starts, s => Assert.Equal(starts[0], s));

        var markers = timeline.GetOutputTracks().Single(t => t.Name == IntroSceneRecipe.SUBTITLE_TRACK).GetMarkers().Select(m => m.Time).ToArray();
        var hides = timeline.GetOutputTracks().Single(t => t.Name == IntroSceneRecipe.HIDE_SUBTITLE_TRACK).GetMarkers().Select(m => m.Time).ToArray();
        Assert.Equal(starts[0], markers);
        for (var i = 0; i < markers.Length; i++)
        {
            // A line's subtitle stays until its longest recording ends, and that is before the next line starts.
            var longest = groups.Max(g => g.Children[0].Clips[i].End);
            // Compared to six decimals, so floating-point rounding does not count as a difference.
            Assert.Equal(longest, hides[i], 6);
            if (i + 1 < markers.Length)
                Assert.True(longest < markers[i + 1], $"line {i + 1} runs into line {i + 2}");
        }
        // The gestures lie inside the lines they go with, in every language: the equipment, the clean hands.
        foreach (var (gesture, line) in new[] { (character.Clips[1], 2), (character.Clips[2], 3) })
        {
            // The gesture must end before the shortest recording does. With recordings that end at
            // 12 s and 14 s, a gesture up to 13 s would fail.
            var shortest = groups.Min(g => g.Children[0].Clips[line].End);
            Assert.True(gesture.Start >= markers[line] && gesture.End <= shortest, $"{gesture.DisplayName} at {gesture.Start:0.00}..{gesture.End:0.00} s");
        }
        var end = Assert.Single(timeline.GetOutputTracks().Single(t => t.Name == IntroSceneRecipe.END_TRACK).GetMarkers());
        // The end marker may not come before the last subtitle is hidden, and it stays at least
        // 0.01 s inside the timeline.
        Assert.InRange(end.Time, hides[^1], timeline.Duration - 0.01);
    }

    [Fact]
    public void The_subtitle_markers_start_at_the_first_intro_line_of_the_shipped_term_list()
    {
        // This is the table next to the test program, not the one in the repository.
        var path = Path.Combine(AppContext.BaseDirectory, "assets", LocalizationService.DefaultTableFile);
        Assert.True(LanguageTable.TryLoad(path, out var table, out var error), error);
        var subtitles = table.Terms.Where(t => t.StartsWith("subtitle.", StringComparison.Ordinal)).ToList();
        // The start counts subtitle terms alone, so other terms are filtered out before the skip.
        // A subtitle term added ahead of the intro's lines shifts them, and the comparison fails
        // unless the count moves too.
        var start = IntroSceneRecipe.NarrationLines().StartingCount;
        Assert.Equal(
            Recorded("FR").Select(r => "subtitle." + r.Id),
            subtitles.Skip(start).Take(Recorded("FR").Count));
    }

    [Fact]
    public void The_main_scene_holds_the_hidden_tracking_lost_menu_and_the_watcher_the_shared_data_points_to()
    {
        using var t = TestWorld.Create();
        Assert.NotNull(MainScene.Load(t.World));
        var data = t.World.FindFirst<MainController>()!.AppData;

        var watcher = Assert.IsType<ARTrackingStatus>(data.ARData.ARTrackingStatus);
        var menu = Assert.IsType<CanvasGroup>(data.ARData.TrackingLostCG);
        Assert.Equal((0f, false, false), (menu.Alpha, menu.Interactable, menu.BlocksInput));
        Assert.Equal(MainSceneRecipe.TRACKING_LOST_FADE_DURATION, data.ARData.TrackingLostFadeDuration);
        var buttons = menu.SceneObject.GetComponentsInChildren<Button>().Select(b => b.SceneObject.Name).ToList();
        // Sorted by name, so the order of the buttons in the menu does not matter.
        Assert.Equal(["RecalibrateButton", "TryAgainButton"], buttons.Order(StringComparer.Ordinal));
        // Single also fails if the recalibrate event has no wired call or more than one.
        Assert.Equal(MainScene.PLACEMENT_STATE_NAME, ((Quenmark.Careloom.States.State)watcher.calibrateState.Wired.Single().Argument!).Name);
    }
}
