/*
 * Follows a content size query from the loader, through the download button, up to the landing
 * screen that chooses its next screen by the result. A test declares bundles and keys in a catalog
 * folder, opens a world on its address and pumps frames until a callback, label or fade shows the
 * outcome. The catalog has to be written before a query that should succeed; tests of failing
 * queries leave it out at first or withhold its address. Error log lines serve as the count of
 * failed attempts.
 */
using System.Globalization;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.UI;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Download;

public sealed class SizeQueryTests : IDisposable
{
    private const string QueryFailed = "Content size query failed";

    private readonly CatalogFolder catalog = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to the invariant one.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public SizeQueryTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        catalog.Dispose();
    }

    /// <summary>
    /// Owns the routines of the queries, so that a test can stop them through it.
    /// </summary>
    private sealed class Caller : Component
    {
    }

    /// <summary>
    /// An empty array, a key asset with no value set and a null asset must each report failure,
    /// with -1 as the size. No frame is pumped between the calls and the count, so a result that
    /// came later would fail the test.
    /// </summary>
    [Fact]
    public void An_empty_key_list_fails_in_the_same_frame_without_asking_the_catalog()
    {
        using var w = new DownloadWorld(catalog.BaseUrl);
        var caller = w.World.CreateObject("Caller").AddComponent<Caller>();
        var results = new List<AddressableSizeResult>();
        var emptyKey = Careloom.Platform.Assets.DataAsset.Create<StringData>("Empty");

        AddressableSizeLoader.GetDownloadSize(caller, [], results.Add);
        AddressableSizeLoader.GetDownloadSize(caller, emptyKey, results.Add);
        AddressableSizeLoader.GetDownloadSize(caller, (StringData?)null, results.Add);

        Assert.Equal(3, results.Count);
        Assert.All(results, r => Assert.Equal((AddressableSizeResult.Status.Failed, -1L), (r.status, r.size)));
        Assert.False(w.World.HasContent);
    }

    /// <summary>
    /// FR lists the content bundle as well, yet it counts once: 3,000 + 12,345,678 = 12,348,678 and
    /// not 12,351,678. The unknown XX fails its whole query, even though the content key beside it
    /// is known.
    /// </summary>
    [Fact]
    public void Sizes_count_the_bytes_not_yet_cached_and_unknown_keys_fail()
    {
        var content = catalog.DeclareBundle(3_000, 1);
        var french = catalog.DeclareBundle(12_345_678, 2);
        catalog.Key(DownloadWorld.CONTENT_KEY, content).Key("FR", french, content).Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        var caller = w.World.CreateObject("Caller").AddComponent<Caller>();
        // The three queries run side by side and may finish in any order.
        var results = new AddressableSizeResult?[3];

        AddressableSizeLoader.GetDownloadSize(caller, [DownloadWorld.CONTENT_KEY, "FR"], r => results[0] = r);
        AddressableSizeLoader.GetDownloadSize(caller, w.ContentKey, r => results[1] = r);
        AddressableSizeLoader.GetDownloadSize(caller, [DownloadWorld.CONTENT_KEY, "XX"], r => results[2] = r);
        Assert.True(w.Pump(() => results.All(r => r is not null)));

        Assert.Equal((AddressableSizeResult.Status.Succeeded, 12_348_678L), (results[0]!.Value.status, results[0]!.Value.size));
        Assert.Equal((AddressableSizeResult.Status.Succeeded, 3_000L), (results[1]!.Value.status, results[1]!.Value.size));
        Assert.Equal((AddressableSizeResult.Status.Failed, -1L), (results[2]!.Value.status, results[2]!.Value.size));
        Assert.Contains(w.T.Lines(LogLevel.Error), l => l.Contains("the catalog has no key 'XX'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_query_stops_with_its_caller()
    {
        catalog.Key(DownloadWorld.CONTENT_KEY, catalog.DeclareBundle(10, 1)).Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        var caller = w.World.CreateObject("Caller").AddComponent<Caller>();
        var results = 0;
        AddressableSizeLoader.GetDownloadSize(caller, w.ContentKey, _ => results++);
        caller.StopAllRoutines();
        w.T.Step(30);
        // Frames alone may pass faster than background work ends, so real time is given too; the
        // second run of frames would then deliver a result that had slipped through.
        Thread.Sleep(50);
        w.T.Step(30);
        Assert.Equal(0, results);
    }

    private DownloadButton Button(DownloadWorld w, out TextLabel label) =>
        Button(w, out label, w.ContentKey);

    private static DownloadButton Button(DownloadWorld w, out TextLabel label, StringData key)
    {
        var shown = w.Label("Label", "Download");
        var caption = w.Label("Caption", "Download");
        label = shown;
        return w.Authored<DownloadButton>("DownloadButton", b =>
        {
            b.label = shown;
            b.translatedLabel = caption;
            b.contentAddress = key;
        });
    }

    /// <summary>
    /// The first call makes one attempt and 21 more follow, so 22 errors are logged while FailCount
    /// ends at 21. The count isn't cleared afterwards: the next call adds one error, 23 in all, and
    /// FailCount stays at 21.
    /// </summary>
    [Fact]
    public void Twenty_two_failing_queries_leave_the_caption_and_later_calls_make_one_attempt_each()
    {
        // No catalog at the base location: every query fails.
        using var w = new DownloadWorld(catalog.BaseUrl);
        var button = Button(w, out var label);
        int Failures() => w.T.Lines(LogLevel.Error).Count(l => l.StartsWith(QueryFailed, StringComparison.Ordinal));

        button.GetDownloadSize();
        Assert.True(w.Pump(() => Failures() >= 22));
        // Leaves room for a 23rd attempt to show itself, as the wait above ends once the 22nd is
        // logged.
        w.T.Step(20);
        Thread.Sleep(50);
        w.T.Step(20);

        Assert.Equal((22, 21, "Download"), (Failures(), button.FailCount, label.Text));

        button.GetDownloadSize();
        Assert.True(w.Pump(() => Failures() >= 23));
        w.T.Step(20);
        Assert.Equal((23, 21), (Failures(), button.FailCount));
    }

    [Theory]
    [InlineData(12_345_678L, "Download 12.3 MB")]
    [InlineData(999_999L, "Download 1000.0 KB")]
    [InlineData(1_000_000L, "Download 1.0 MB")]
    [InlineData(1_500L, "Download 1.5 KB")]
    public void The_button_shows_the_caption_and_the_size_in_KB_below_a_million_bytes_else_in_MB(long size, string expected)
    {
        // ENG has no bundles but must be in the catalog: the button asks for the narration key
        // too, and one unknown key fails the query.
        catalog.Key(DownloadWorld.CONTENT_KEY, catalog.DeclareBundle(size, 1)).Key("ENG").Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        var button = Button(w, out var label);

        button.GetDownloadSize();
        Assert.True(w.Pump(() => label.Text != "Download"));

        Assert.Equal(expected, label.Text);
        Assert.Equal(0, button.FailCount);
    }

    /// <summary>
    /// Results are handed straight to the button. The second has a size but the status None, so a
    /// size alone mustn't change the label.
    /// </summary>
    [Fact]
    public void A_size_of_zero_leaves_the_caption()
    {
        catalog.Key(DownloadWorld.CONTENT_KEY).Key("ENG").Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        var button = Button(w, out var label);
        button.OnSizeLoaded(new AddressableSizeResult(AddressableSizeResult.Status.Succeeded, 0));
        button.OnSizeLoaded(new AddressableSizeResult(AddressableSizeResult.Status.None, 5_000));
        Assert.Equal("Download", label.Text);
    }

    private sealed record Landing(LandingSceneController Controller, CanvasGroup LandingCG, CanvasGroup StartCG, CanvasGroup SubtitlesCG, TextLabel ButtonLabel);

    private static Landing LandingScreens(DownloadWorld w)
    {
        var landing = w.Group("Landing", 1f);
        var start = w.Group("DownloadStart", 0f);
        var subtitles = w.Group("Subtitles", 0f);
        var button = Button(w, out var label, w.ContentKey);
        var menu = w.World.CreateUiObject("MenuButton", w.Canvas).AddComponent<Image>();
        // The menu image must be in the app data before the controller is made, since it is
        // expected to have the controller's colour by the time Authored returns. A world without
        // the main scene skips both this step and that check.
        if (w.Controller is not null)
            w.AppData.MenuData.MenuImage = menu;
        var controller = w.Authored<LandingSceneController>("LandingController", c =>
        {
            c.contentAddress = w.ContentKey;
            c.uiColor = new Careloom.Platform.Rendering.Color(0.08f, 0.49f, 0.55f);
            c.landingCG = landing;
            c.downloadStartCG = start;
            c.subtitlesCG = subtitles;
            c.transitionDuration = 0.25f;
            c.downloadButton = button;
        });
        if (w.Controller is not null)
            Assert.Equal(new Careloom.Platform.Rendering.Color(0.08f, 0.49f, 0.55f), menu.Color);
        return new Landing(controller, landing, start, subtitles, label);
    }

    [Fact]
    public void With_everything_cached_one_query_leads_to_the_subtitles_screen_and_the_download_screens_never_show()
    {
        catalog.Key(DownloadWorld.CONTENT_KEY).Key("ENG").Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        var screens = LandingScreens(w);
        var startEverShown = false;

        screens.Controller.OnStartClicked();
        // The wait condition doubles as a probe: it samples the download screen on each poll, so a
        // brief flash is caught that the final alphas would hide.
        Assert.True(w.Pump(() =>
        {
            startEverShown |= screens.StartCG.Alpha > 0f;
            return screens.SubtitlesCG.Alpha >= 1f;
        }));

        Assert.Equal((0f, 1f, false, true), (screens.LandingCG.Alpha, screens.SubtitlesCG.Alpha, screens.LandingCG.Interactable, screens.SubtitlesCG.Interactable));
        Assert.False(startEverShown);
        Assert.Equal("Download", screens.ButtonLabel.Text);
        Assert.Empty(w.T.Lines(LogLevel.Error));
    }

    [Fact]
    public void Missing_content_shows_the_download_screen_with_the_size()
    {
        // Both keys count towards the size: 2,500,000 + 1,000,000 bytes gives 3.5 MB.
        catalog.Key(DownloadWorld.CONTENT_KEY, catalog.DeclareBundle(2_500_000, 1)).Key("ENG", catalog.DeclareBundle(1_000_000, 2)).Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        var screens = LandingScreens(w);

        screens.Controller.OnStartClicked();
        // Waits for both the fade and the text, as neither implies the other.
        Assert.True(w.Pump(() => screens.StartCG.Alpha >= 1f && screens.ButtonLabel.Text != "Download"));

        Assert.Equal((0f, 0f), (screens.LandingCG.Alpha, screens.SubtitlesCG.Alpha));
        Assert.Equal("Download 3.5 MB", screens.ButtonLabel.Text);
    }

    [Fact]
    public void A_failed_check_keeps_the_landing_screen_and_the_start_button_works_again_once_the_fault_is_gone()
    {
        using var w = new DownloadWorld(catalog.BaseUrl);
        var screens = LandingScreens(w);

        screens.Controller.OnStartClicked();
        Assert.True(w.Pump(() => w.T.Lines(LogLevel.Error).Any(l => l.StartsWith(QueryFailed, StringComparison.Ordinal))));
        // Gives a wrongly started fade some frames in which to show in the alphas.
        w.T.Step(60);
        Assert.Equal((1f, 0f, 0f), (screens.LandingCG.Alpha, screens.StartCG.Alpha, screens.SubtitlesCG.Alpha));

        // The same world is used on, so a failed check must not be remembered: the second press
        // has to ask again.
        catalog.Key(DownloadWorld.CONTENT_KEY).Key("ENG").Write();
        screens.Controller.OnStartClicked();
        Assert.True(w.Pump(() => screens.SubtitlesCG.Alpha >= 1f));
    }

    /// <summary>
    /// In order: no file, an empty file, text that isn't JSON, a base URL of the wrong type, and an
    /// object without one.
    /// </summary>
    public static TheoryData<string?> BadSettings => [null, "", "not json", "{\"baseURL\": 7}", "{}"];

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_endpoint_settings_fail_the_size_check_and_a_later_press_works_once_they_are_fixed(string? settings)
    {
        catalog.Key(DownloadWorld.CONTENT_KEY).Key("ENG").Write();
        // No base URL is passed in, so the address has to come from the settings copy in the
        // persistent data folder.
        using var w = new DownloadWorld(null, mainScene: false);
        var copy = Path.Combine(w.World.Paths.PersistentDataFolder, AddressablesEndpoints.ADDRESSABLES_ENDPOINT_SETTINGS_PATH);
        if (settings is not null)
            File.WriteAllText(copy, settings);
        var screens = LandingScreens(w);

        screens.Controller.OnStartClicked();
        Assert.True(w.Pump(() => w.T.Lines(LogLevel.Error).Any(l => l.StartsWith(QueryFailed, StringComparison.Ordinal))));
        w.T.Step(60);
        Assert.Equal((1f, 0f, 0f), (screens.LandingCG.Alpha, screens.StartCG.Alpha, screens.SubtitlesCG.Alpha));
        var errors = w.T.Lines(LogLevel.Error);
        Assert.Contains("Content catalog not initialised: the content base URL is empty", errors);
        // This message is expected for the absent, empty and non-JSON settings alone; the other
        // two parse as JSON and are reported through the empty base URL.
        Assert.Equal(settings is null or "" or "not json", errors.Contains("AddressableEndpointSettings.json not found!"));

        // In a $$ string only double braces insert a value, so the single ones are the JSON's own.
        File.WriteAllText(copy, $$"""{"baseURL": "{{catalog.BaseUrl}}"}""");
        screens.Controller.OnStartClicked();
        Assert.True(w.Pump(() => screens.SubtitlesCG.Alpha >= 1f));
    }
}
