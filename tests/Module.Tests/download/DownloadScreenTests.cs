/*
 * Drives the download screens and the progress ring against content that the tests write to a
 * temporary folder. A CatalogFolder holds the bundles and the catalog, a DownloadWorld reads them
 * by URL, and DownloadScreens wires a controller, a preloader and four canvas groups together. The
 * preloader writes its progress into a shared FloatData, which the tests listen to and the ring
 * follows. Which screen is up is read from the alphas, and what has been fetched from the download
 * size still left. The ring tests near the end need no catalog and set the progress by hand.
 */
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Content;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.UI;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Download;

public sealed class DownloadScreenTests : IDisposable
{
    private readonly CatalogFolder catalog = new();

    public void Dispose() => catalog.Dispose();

    private sealed record Screens(DownloadController Controller, AddressablesPreloader Preloader, FloatData Progress,
        CanvasGroup Start, CanvasGroup ProgressCG, CanvasGroup Error, CanvasGroup Subtitles);

    /// <summary>
    /// Starts with only the start screen visible. The preloader is made first because the
    /// controller refers to it, and the short transition keeps the fades to a few frames.
    /// </summary>
    private static Screens DownloadScreens(DownloadWorld w)
    {
        var progress = DataAsset.Create<FloatData>("DownloadProgress");
        var preloader = w.Authored<AddressablesPreloader>("Preloader", p =>
        {
            p.progressData = progress;
            p.contentAddress = w.ContentKey;
        });
        var start = w.Group("DownloadStart", 1f);
        var progressCG = w.Group("DownloadProgress", 0f);
        var error = w.Group("DownloadError", 0f);
        var subtitles = w.Group("Subtitles", 0f);
        var controller = w.Authored<DownloadController>("DownloadController", c =>
        {
            c.addressablesPreloader = preloader;
            c.downloadStartCG = start;
            c.downloadProgressCG = progressCG;
            c.downloadErrorCG = error;
            c.subtitleCG = subtitles;
            c.transitionDuration = 0.1f;
        });
        return new Screens(controller, preloader, progress, start, progressCG, error, subtitles);
    }

    /// <summary>
    /// Asks how many bytes the keys still need, so 0 means that their bundles are cached. The query
    /// finishes in the background, and this helper therefore steps frames itself.
    /// </summary>
    private static long SizeOf(DownloadWorld w, params string[] keys)
    {
        var query = AddressablesCatalog.Get(w.World)!.GetDownloadSize(keys);
        Assert.True(w.Pump(() => query.IsDone));
        Assert.Equal(ContentStatus.Succeeded, query.Status);
        return query.Result;
    }

    [Fact]
    public void A_download_fetches_the_content_and_the_narration_so_nothing_is_left_afterwards()
    {
        // Listed under both the content and the French key but counted once: 300,000 + 40,000 +
        // 200,000 = 540,000 bytes.
        var shared = catalog.AddBundle(40_000, 1);
        catalog.Key(DownloadWorld.CONTENT_KEY, catalog.AddBundle(300_000, 2), shared)
            .Key("FR", catalog.AddBundle(200_000, 3), shared)
            .Key("ENG", catalog.AddBundle(100_000, 4))
            .Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        // Selects the narration under the key "FR", although the code is given in lower case.
        w.AppData.LocaleData.CountryCode = "fr";
        var screens = DownloadScreens(w);
        Assert.Equal(540_000L, SizeOf(w, DownloadWorld.CONTENT_KEY, "FR"));
        var seen = new List<float>();
        screens.Progress.OnValueChanged += () => seen.Add(screens.Progress.Value);

        screens.Controller.DownloadContent();
        Assert.True(w.Pump(() => screens.Subtitles.Alpha >= 1f));

        // Both keys of the list are cached: the narration came with the content (the English one did not).
        Assert.Equal(0L, SizeOf(w, DownloadWorld.CONTENT_KEY, "FR"));
        Assert.Equal(100_000L, SizeOf(w, "ENG"));
        Assert.Equal((0f, 0f, 0f), (screens.Start.Alpha, screens.ProgressCG.Alpha, screens.Error.Alpha));
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // Equal to its own sorted copy, so the progress never went down on the way; repeated
        // values are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Empty(w.T.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_failed_download_shows_the_error_screen_and_try_again_leads_back_to_a_download_that_works()
    {
        var bundle = catalog.AddBundle(50_000, 1);
        // The narration key has no bundles, so the missing content bundle is the only thing that
        // can make this download fail.
        catalog.Key(DownloadWorld.CONTENT_KEY, bundle).Key("ENG").Write();
        var bundleFile = Path.Combine(catalog.Folder, bundle.Name);
        // Kept so that the very same bytes can be put back later. The catalog states the bundle's
        // size and hash, and other content would not match them.
        var bytes = File.ReadAllBytes(bundleFile);
        File.Delete(bundleFile);
        using var w = new DownloadWorld(catalog.BaseUrl);
        var screens = DownloadScreens(w);

        screens.Controller.DownloadContent();
        Assert.True(w.Pump(() => screens.Error.Alpha >= 1f));
        // The hidden start screen must not take input either, or its controls could still be used
        // beneath the error screen.
        Assert.Equal((0f, false, false), (screens.Start.Alpha, screens.Start.Interactable, screens.Start.BlocksInput));
        Assert.Equal((0f, 0f), (screens.ProgressCG.Alpha, screens.Subtitles.Alpha));
        Assert.Contains(w.T.Lines(LogLevel.Error), l => l.StartsWith("Content download failed:", StringComparison.Ordinal));

        // Leads back to the start screen only; the second download begins with the DownloadContent
        // call further down.
        screens.Controller.TryAgain();
        Assert.True(w.Pump(() => screens.Start.Alpha >= 1f && screens.Error.Alpha <= 0f));
        Assert.True(screens.Start.Interactable);

        File.WriteAllBytes(bundleFile, bytes);
        screens.Controller.DownloadContent();
        Assert.True(w.Pump(() => screens.Subtitles.Alpha >= 1f));
        Assert.Equal(0L, SizeOf(w, DownloadWorld.CONTENT_KEY, "ENG"));
    }

    [Fact]
    public void A_cancelled_download_goes_back_and_still_fills_the_cache()
    {
        // No country code is set in this test, and the narration that ends up in the cache is the
        // one under "ENG".
        catalog.Key(DownloadWorld.CONTENT_KEY, catalog.AddBundle(2_000_000, 1)).Key("ENG", catalog.AddBundle(500_000, 2)).Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        var screens = DownloadScreens(w);
        var reported = 0;
        screens.Progress.OnValueChanged += () => reported++;

        screens.Controller.DownloadContent();
        w.T.Step(3);
        // Cancelled while the progress screen is still fading in: only the start screen is left.
        screens.Controller.CancelDownload();
        // Taken right after the cancel, so that a single later report would make the comparison at
        // the end fail.
        var afterCancel = reported;
        w.T.Step(40);
        Assert.Equal((1f, 0f), (screens.Start.Alpha, screens.ProgressCG.Alpha));
        // Progress is no longer reported, but the download goes on in the background.
        Assert.True(w.Pump(() => SizeOf(w, DownloadWorld.CONTENT_KEY, "ENG") == 0L));
        Assert.Equal(afterCancel, reported);
        Assert.Equal((0f, 0f), (screens.Error.Alpha, screens.Subtitles.Alpha));
    }

    [Fact]
    public void Destroying_the_controller_stops_the_reporting()
    {
        catalog.Key(DownloadWorld.CONTENT_KEY, catalog.AddBundle(1_000_000, 1)).Key("ENG").Write();
        using var w = new DownloadWorld(catalog.BaseUrl);
        var screens = DownloadScreens(w);
        var reported = 0;
        screens.Controller.DownloadContent();
        // Subscribed after the download has begun, so reports made during the DownloadContent call
        // are not counted.
        screens.Progress.OnValueChanged += () => reported++;
        w.World.Destroy(screens.Controller.SceneObject);
        w.T.Step();
        // Read one frame after the destroy, so a report within that frame is tolerated, but none
        // in the 30 frames after it.
        var atDestroy = reported;
        w.T.Step(30);
        Assert.Equal(atDestroy, reported);
    }

    [Fact]
    public void A_download_done_at_its_first_test_reports_one_and_calls_back_in_the_same_frame_then_the_ring_climbs()
    {
        using var w = new DownloadWorld(catalog.BaseUrl);
        var progress = DataAsset.Create<FloatData>("DownloadProgress");
        var preloader = w.Authored<AddressablesPreloader>("Preloader", p => p.progressData = progress);
        var fill = w.World.CreateUiObject("Ring", w.Canvas).AddComponent<Image>();
        var ring = w.Authored<DonutProgressBar>("Donut", d =>
        {
            d.bar = fill;
            d.progressData = progress;
        });
        // Completed before anyone watches it, so the very first check already finds it done.
        var done = new DownloadOperation();
        done.Complete();
        var frame = w.World.Time.FrameCount;
        long? calledAt = null;

        // No frame is stepped between this call and the assertion, so the routine has to run up to
        // its first wait inside StartRoutine.
        preloader.StartRoutine(preloader.WatchDownload(done, _ => calledAt = w.World.Time.FrameCount));

        Assert.Equal((frame, 1f), (calledAt, progress.Value));
        var shown = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            w.T.Step();
            shown.Add(ring.Progress);
        }
        // Each frame covers a tenth of the distance left to the target of 1: 0 + 0.1 = 0.1, then
        // 0.1 + 0.09 = 0.19, then 0.19 + 0.081 = 0.271.
        Approx.Equal(0.1f, shown[0]);
        Approx.Equal(0.19f, shown[1]);
        Approx.Equal(0.271f, shown[2]);
        Approx.Equal(ring.Progress, fill.FillAmount);
        Assert.True(w.T.StepUntil(() => ring.Progress >= 1f, maxFrames: 400));
        // The ring has to really arrive at 1 and may pass it by no more than 0.0001.
        Assert.InRange(ring.Progress, 1f, 1.0001f);
    }

    /// <summary>
    /// With four frames the expected index fits the progress times 3, rounded down: 0.5 gives 1.5
    /// and so frame 1, 0.7 gives 2.1 and so frame 2. Only a full ring reaches frame 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.7f, 2)]
    [InlineData(1f, 3)]
    [InlineData(7f, 3)]   // the data is clamped to 0..1
    public void The_ring_shows_one_loading_frame_for_how_far_it_is(float target, int frame)
    {
        using var t = TestWorld.Create();
        var progress = DataAsset.Create<FloatData>("DownloadProgress");
        var ring = RingWithFrames(t, progress, 4, out var frames);
        // The first frame is shown as soon as the ring is active, before any progress is set.
        Assert.Equal([true, false, false, false], frames.Select(f => f.ActiveSelf));

        progress.SetValue(target);
        // Waits for 1 at most, since a target of 7 is clamped and the ring would never get there.
        Assert.True(t.StepUntil(() => ring.Progress >= Math.Min(target, 1f), maxFrames: 400));

        Assert.Equal(frame, Array.FindIndex(frames, f => f.ActiveSelf));
        Assert.Single(frames, f => f.ActiveSelf);
    }

    [Fact]
    public void The_shown_progress_only_grows_until_the_ring_is_created_again()
    {
        using var t = TestWorld.Create();
        var progress = DataAsset.Create<FloatData>("DownloadProgress");
        var ring = RingWithFrames(t, progress, 3, out _);
        progress.SetValue(0.8f);
        Assert.True(t.StepUntil(() => ring.Progress >= 0.8f, maxFrames: 400));

        progress.Reset();
        t.Step(10);

        // The target has dropped to 0, yet the shown value stays where it was; the small margin
        // allows for the ring stopping just above 0.8.
        Assert.InRange(ring.Progress, 0.8f, 0.8001f);
        Assert.Equal(0f, ring.TargetProgress);
    }

    /// <summary>
    /// Builds a ring whose loading frames are children of its own object. The root is inactive
    /// while the fields are set, so the ring finds its data and frames when it is activated.
    /// </summary>
    private static DonutProgressBar RingWithFrames(TestWorld t, FloatData progress, int count, out SceneObject[] frames)
    {
        var root = t.World.CreateUiObject("Ring");
        var items = new SceneObject[count];
        for (var i = 0; i < count; i++)
            items[i] = t.World.CreateUiObject($"Frame{i}", root);
        frames = items;
        root.SetActive(false);
        var ring = root.AddComponent<DonutProgressBar>();
        ring.bar = root.AddComponent<Image>();
        ring.progressData = progress;
        ring.loadingItems = items;
        root.SetActive(true);
        return ring;
    }
}
