/*
 * Drives the landing screens through LandingFixture while a FaultyServer hands out the
 * LessonContent bundles. A test causes a fault by setting an entry in the server's Faults or by
 * replacing bytes in its Files, and ends it by clearing the one and restoring the other. When that
 * happens matters: catalog faults are in place before the fixture starts, bundle faults only after
 * the size is on the button, so that they strike the download alone. Outcomes are read from screen
 * alphas, label texts, log lines and the cache folder. The last two tests use a healthy server and
 * vary the language and the free disk space.
 */
using System.Text;
using Careloom.Platform.Logging;
using Careloom.Platform.Tests.Content;
using Careloom.Platform.UI;

namespace Careloom.Flow.Tests.Content;

/// <summary>
/// The landing scene against a server that gets things wrong: every fault ends in the failure path (the size check
/// stays on the landing screen, a download shows the error screen) with a clear log line, the cache stays
/// consistent, and a later try succeeds once the fault is gone.
/// </summary>
public class DownloadFaultTests
{
    /// <summary>
    /// The file name of the 300,000-byte bundle that the faults are aimed at: its hash with
    /// ".bundle" added.
    /// </summary>
    private static readonly string Scenes = LessonContent.Name(LessonContent.Scenes);

    /// <summary>
    /// The first value selects a case in the test's switch or, when no case matches, is the bundle
    /// name written into the catalog; the second is a piece of the expected error line. The doubled
    /// escapes in the backslash row leave two backslashes in the JSON text, which a parser reads as
    /// one.
    /// </summary>
    public static TheoryData<string, string> CatalogFaults => new()
    {
        { "unreachable", "could not be fetched: HTTP 404" },
        { "server error", "could not be fetched: HTTP 500" },
        { "malformed", "refused: catalog is not valid JSON" },
        { "../escape.bundle", "is not a plain file name" },
        { "sub/dir.bundle", "is not a plain file name" },
        { "back\\\\slash.bundle", "is not a plain file name" },
        { "/etc/absolute.bundle", "is not a plain file name" },
    };

    [Theory]
    [MemberData(nameof(CatalogFaults))]
    public void A_catalog_fault_keeps_the_landing_screen_and_the_start_button_works_once_it_is_gone(string fault, string logged)
    {
        using var server = LessonContent.Serve();
        // Kept so that the healthy catalog can be put back after the fault.
        var good = server.Files["catalog.json"];
        switch (fault)
        {
            case "unreachable":
                server.Faults["catalog.json"] = Fault.NotFound;
                break;
            case "server error":
                server.Faults["catalog.json"] = Fault.ServerError;
                break;
            case "malformed":
                // The text breaks off inside an array, so the format name is right but the JSON
                // does not parse.
                server.Files["catalog.json"] = "{\"format\": \"careloom-catalog/1\", \"bundles\": ["u8.ToArray();
                break;
            default:
                // Replace changes each occurrence, so the bundle entry and the key that lists it
                // still agree and only the form of the name is at fault.
                server.Files["catalog.json"] = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace(Scenes, fault, StringComparison.Ordinal));
                break;
        }
        using var f = new LandingFixture(server.BaseUrl);

        f.Press("LandingScreen/StartButton");
        Assert.True(f.Pump(() => f.T.Lines(LogLevel.Error).Any(l => l.StartsWith("Content size query failed", StringComparison.Ordinal))));
        // Sixty more frames give a wrong change of screen time to show before the checks below.
        f.T.Step(60);
        Assert.True(f.Shows("LandingScreen"));
        Assert.False(f.Shows("DownloadStartScreen"));
        Assert.Contains(f.T.Lines(LogLevel.Error), l => l.Contains(logged, StringComparison.Ordinal));
        // A refused or missing catalog must not leave even an empty bundle folder behind.
        Assert.False(Directory.Exists(f.Cache.BundleFolder));

        server.Faults.Clear();
        server.Files["catalog.json"] = good;
        f.ToDownloadStart();
        // The full 300,000 + 60,000 + 150,000 = 510,000 bytes are still to come, so the failed try
        // left nothing counted as cached.
        Assert.Equal(LessonContent.TotalFrench, f.SizeLeft());
    }

    /// <summary>
    /// Each name selects a case in the test below; "read-only cache" is the one that reaches the
    /// default branch.
    /// </summary>
    public static TheoryData<string> BundleFaults => ["404", "500", "dropped", "stalled", "truncated", "wrong hash", "read-only cache"];

    [Theory]
    [MemberData(nameof(BundleFaults))]
    public void A_bundle_fault_shows_the_error_screen_keeps_the_cache_consistent_and_try_again_then_download_succeeds(string fault)
    {
        using var server = LessonContent.Serve();
        // Only the stall needs a short idle time; every request is held to it, so it leaves room for a loaded machine.
        using var f = new LandingFixture(server.BaseUrl, idleSeconds: fault == "stalled" ? 2 : 30);
        // The catalog is fetched and the size shown while the server is still healthy.
        f.ToDownloadStart();
        // Only the default case creates a file at this path; the clean-up further down therefore
        // asks whether it exists.
        var blocker = Path.Combine(f.Cache.Folder, "partial");
        string logged;
        switch (fault)
        {
            case "404":
                server.Faults[Scenes] = Fault.NotFound;
                logged = "HTTP 404";
                break;
            case "500":
                server.Faults[Scenes] = Fault.ServerError;
                logged = "HTTP 500";
                break;
            case "dropped":
                // Half the body, then the connection closes; the fault clears itself, as a flaky network does.
                server.Faults[Scenes] = Fault.CloseMidBody;
                logged = "The response ended prematurely";
                break;
            case "stalled":
                server.Faults[Scenes] = Fault.Stall;
                logged = "no answer from the server within 2 s";
                break;
            case "truncated":
                // The catalog still gives the full length, so the expected message reads "1000 of
                // 300000 bytes".
                server.Files[Scenes] = LessonContent.Scenes[..1000];
                logged = $"the connection closed after 1000 of {LessonContent.Scenes.Length} bytes";
                break;
            case "wrong hash":
                // Reversed bytes keep the length, so the size cannot give the fault away and only
                // the hash can.
                server.Files[Scenes] = [.. LessonContent.Scenes.Reverse()];
                logged = "failed its SHA-256 check";
                break;
            default:
                // Something in the way of the cache's folders: nothing can be written there.
                Directory.CreateDirectory(f.Cache.Folder);
                // A plain file where a folder of the same name is needed makes creating that
                // folder fail; the expected log text is taken from this path.
                File.WriteAllText(blocker, "");
                logged = "partial";
                break;
        }

        f.Press("DownloadStartScreen/DownloadButton");
        Assert.True(f.Pump(() => f.Shows("DownloadErrorScreen")), "no error screen");
        // The download screen must be fully faded out and dead to clicks behind the error screen.
        Assert.Equal((0f, false), (f.Screen("DownloadStartScreen").Alpha, f.Screen("DownloadStartScreen").Interactable));
        Assert.False(f.Shows("SubtitlesScreen"));
        // Exactly one failure line may appear for the whole download, and it must name both the
        // cause and the bundle.
        var failure = Assert.Single(f.T.Lines(LogLevel.Error), l => l.StartsWith("Content download failed: ", StringComparison.Ordinal));
        Assert.True(failure.Contains(logged, StringComparison.Ordinal) && failure.Contains(Scenes, StringComparison.Ordinal), failure);
        f.AssertCacheConsistent();
        // The other two bundles may or may not have arrived before the failure, so only the size
        // of the faulty one is certain to be left.
        Assert.True(f.SizeLeft() >= LessonContent.Scenes.Length);

        server.Faults.Clear();
        // Clearing Faults does not undo the truncated and reversed files, so the good bytes are
        // put back as well.
        server.Files[Scenes] = LessonContent.Scenes;
        if (File.Exists(blocker))
            File.Delete(blocker);
        f.Press("DownloadErrorScreen/TryAgainButton");
        // Try again leads back to the download screen and starts no download itself. Waiting for
        // both fades to end means the next press meets a settled screen.
        Assert.True(f.Pump(() => f.Shows("DownloadStartScreen") && f.Screen("DownloadErrorScreen").Alpha <= 0f));
        Assert.False(f.Shows("SubtitlesScreen"));
        f.Press("DownloadStartScreen/DownloadButton");
        Assert.True(f.Pump(() => f.Shows("SubtitlesScreen")), "the second download did not finish");

        Assert.Equal(0L, f.SizeLeft());
        f.AssertCacheConsistent();
        // In these two cases part of the body had arrived, and the server's request list must show
        // a request that went on from an offset.
        if (fault is "dropped" or "truncated")
            Assert.Contains(server.Requests, r => r.StartsWith(Scenes + " from ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The button text is a translated word plus the size, so a change of language must replace the
    /// word and keep the size.
    /// </summary>
    [Fact]
    public void A_language_change_while_the_download_screen_shows_keeps_the_size_on_the_button()
    {
        using var server = LessonContent.Serve();
        using var f = new LandingFixture(server.BaseUrl);
        f.ToDownloadStart();
        var label = f.Label("DownloadStartScreen/DownloadButton/Label");
        // Cuts off the French word and its space, leaving just the size to compare in the other
        // languages.
        var size = label.Text["Télécharger ".Length..];

        Assert.True(f.World.Localization.SetCurrentLanguage("English"));
        f.T.Step();
        Assert.Equal("Download " + size, label.Text);
        Assert.True(f.World.Localization.SetCurrentLanguage("Arabic"));
        f.T.Step();
        Assert.Equal("تنزيل " + size, label.Text);
    }

    /// <summary>
    /// Free space comes from a delegate, so the test can run short of room and gain it again
    /// without touching the disk.
    /// </summary>
    [Fact]
    public void A_catalog_larger_than_the_free_space_says_so_before_the_download_and_the_button_waits_for_room()
    {
        using var server = LessonContent.Serve();
        // 100,000 bytes are free against the 510,000 needed; the variable is read and written
        // through Volatile so that a read on another thread sees the change.
        long free = 100_000;
        using var f = new LandingFixture(server.BaseUrl, freeSpace: _ => Volatile.Read(ref free));
        f.ToDownloadStart();
        var button = f.World.FindObject(LandingFixture.Canvas + "DownloadStartScreen/DownloadButton")!.GetComponent<Button>()!;
        var message = f.Label("DownloadStartScreen/SpaceShort");
        var body = f.World.FindObject(LandingFixture.Canvas + "DownloadStartScreen/Body")!.GetComponent<CanvasGroup>()!;
        f.T.Step();

        // Sizes count 1,000 bytes to the KB: 510,000 bytes give "510.0 KB" and 100,000 give "100.0
        // KB".
        Assert.Equal("Espace libre insuffisant : la leçon demande 510.0 KB et cet appareil n’a que 100.0 KB de libre. Libérez de l’espace pour la télécharger.", message.Text);
        // The message takes the place of the body text, and the button is blocked for as long as
        // room is short.
        Assert.Equal((1f, 0f, false), (f.Label("DownloadStartScreen/SpaceShort").SceneObject.GetComponent<CanvasGroup>()!.Alpha, body.Alpha, button.IsInteractable()));
        Assert.Contains(f.T.Lines(LogLevel.Warning), l => l.StartsWith("Download of 510000 bytes waits", StringComparison.Ordinal));
        // Arabic: the message in the language, right to left.
        Assert.True(f.World.Localization.SetCurrentLanguage("Arabic"));
        f.T.Step();
        Assert.True(message.RightToLeft && message.Text.StartsWith("لا توجد مساحة كافية", StringComparison.Ordinal), message.Text);

        // Room again: within a few seconds the body is back and the download goes through.
        Volatile.Write(ref free, 10_000_000);
        // No button is pressed here: the screen must notice the new free space by itself within
        // these 2.5 seconds.
        f.T.StepSeconds(2.5);
        Assert.Equal((0f, 1f, true), (message.SceneObject.GetComponent<CanvasGroup>()!.Alpha, body.Alpha, button.IsInteractable()));
        f.Press("DownloadStartScreen/DownloadButton");
        Assert.True(f.Pump(() => f.Shows("SubtitlesScreen")), "the download did not finish");
    }
}
