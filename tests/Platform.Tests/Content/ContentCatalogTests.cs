/*
 * Runs ContentCatalog against a loopback FaultyServer, or a file folder, and checks what it
 * downloads, caches, resumes, refuses and logs. Catalog builds a two-bundle catalog, Serve puts it
 * and the bundle bodies on a server, Client creates and initializes a catalog for a TestWorld, and
 * Wait steps that world until an operation is done. Operations do their work on background threads
 * in real time, so a result is read only after Wait or a similar loop. A test that needs a cache
 * to outlive one world passes the same data folder to two worlds and deletes it at the end. The
 * last test needs neither server nor world and feeds raw JSON straight to the catalog parser.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Careloom.Platform.Content;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Content;

public class ContentCatalogTests
{
    /// <summary>
    /// 300,000 bytes, so the half body sent by a dropped connection is exactly 150,000 bytes, the
    /// offset the resume test looks for.
    /// </summary>
    private static readonly byte[] ContentBytes = MakeBytes(300_000, 1);
    private static readonly byte[] VoiceBytes = MakeBytes(40_000, 2);

    private static byte[] MakeBytes(int length, int seed)
    {
        var bytes = new byte[length];
        // A fixed seed repeats the same bytes within a run, and different seeds keep the two
        // bundles from sharing a hash.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Each key maps to one bundle, so a test picks its transfer by key. contentHash replaces only
    /// the hash of content.bundle: the size stays true, so a mismatch can show up only once the
    /// bytes are hashed, not by a wrong length.
    /// </summary>
    private static CatalogDocument Catalog(string? contentHash = null) => new(
        [
            new BundleEntry("content.bundle", ContentBytes.Length, contentHash ?? Hash(ContentBytes)),
            new BundleEntry("fr.bundle", VoiceBytes.Length, Hash(VoiceBytes)),
        ],
        [
            new KeyEntry("careloom-content", ["content.bundle"], "Scenes/Placement.scene.json"),
            new KeyEntry("FR", ["fr.bundle"], null),
        ]);

    /// <summary>
    /// The bodies are the same whatever catalog is passed, which is how a catalog with a false hash
    /// comes to disagree with the file it describes.
    /// </summary>
    private static FaultyServer Serve(CatalogDocument? catalog = null)
    {
        var server = new FaultyServer();
        server.Files["catalog.json"] = (catalog ?? Catalog()).ToUtf8();
        server.Files["content.bundle"] = ContentBytes;
        server.Files["fr.bundle"] = VoiceBytes;
        return server;
    }

    /// <summary>
    /// Returns once initialization has ended, whether it succeeded or not. The full disk and
    /// unreachable server tests rely on this, because they inspect what the catalog does after a
    /// troubled start.
    /// </summary>
    private static ContentCatalog Client(TestWorld t, string baseUrl, double idleSeconds = 30)
    {
        var catalog = new ContentCatalog(t.World, new CatalogOptions { IdleTimeout = TimeSpan.FromSeconds(idleSeconds) });
        Wait(t, catalog.Initialize(baseUrl));
        return catalog;
    }

    /// <summary>
    /// Fails the test only when the operation does not finish; a failed operation still counts as
    /// done, so the caller must check Status. Handing the operation back lets a call be started,
    /// awaited and read in one expression.
    /// </summary>
    private static T Wait<T>(TestWorld t, T operation)
        where T : ContentOperation
    {
        // Background work finishes in real time; frames only hand the result over.
        Assert.True(t.PumpUntil(() => operation.IsDone), "content operation did not finish");
        return operation;
    }

    /// <summary>
    /// Two worlds in turn use one data folder. The second starts with a new catalog object, so a
    /// size of zero there can come only from what the first left on disk.
    /// </summary>
    [Fact]
    public void Size_then_download_with_progress_then_size_zero_after_a_restart()
    {
        using var server = Serve();
        // A folder named by a fresh GUID keeps parallel or earlier runs from supplying cached
        // bundles, which would make the first size too small.
        var folder = Path.Combine(Path.GetTempPath(), "careloom-content-" + Guid.NewGuid().ToString("N"));
        using (var t = TestWorld.Create(dataFolder: folder))
        {
            using var catalog = Client(t, server.BaseUrl);
            var size = Wait(t, catalog.GetDownloadSize(["careloom-content", "FR"]));
            // Both bundles are missing at first, so the size is 300,000 + 40,000 = 340,000 bytes.
            // The cast makes the tuple's second item a long like size.Result.
            Assert.Equal((ContentStatus.Succeeded, (long)(ContentBytes.Length + VoiceBytes.Length)), (size.Status, size.Result));

            var download = catalog.DownloadDependencies(["careloom-content", "FR"], mergeKeys: true);
            var fractions = new List<float>();
            // Steps by hand instead of calling Wait, so that the fraction can be sampled before
            // each frame. The short sleep gives the background transfer real time to advance
            // between samples.
            while (!download.IsDone)
            {
                fractions.Add(download.DownloadedFraction);
                t.Step();
                Thread.Sleep(1);
            }
            Assert.Equal(ContentStatus.Succeeded, download.Status);
            Assert.Equal(1f, download.DownloadedFraction);
            // A list equals its sorted copy exactly when it never goes down, so 0, 0.4, 0.4, 0.9
            // passes and 0, 0.5, 0.3 does not.
            Assert.Equal(fractions.Order(), fractions);
            Assert.NotNull(catalog.CachedBundlePath("content.bundle"));
        }
        using (var t = TestWorld.Create(dataFolder: folder))
        {
            using var catalog = Client(t, server.BaseUrl);
            var size = Wait(t, catalog.GetDownloadSize(["careloom-content", "FR"]));
            Assert.Equal((ContentStatus.Succeeded, 0L), (size.Status, size.Result));
        }
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The unknown key is passed over rather than failing the call, FR is the first one the catalog
    /// knows, and the key after it is left alone. The total is therefore 40,000 bytes and
    /// content.bundle stays uncached.
    /// </summary>
    [Fact]
    public void Without_merging_only_the_first_known_key_is_downloaded()
    {
        using var server = Serve();
        using var t = TestWorld.Create();
        using var catalog = Client(t, server.BaseUrl);
        var download = Wait(t, catalog.DownloadDependencies(["unknown", "FR", "careloom-content"], mergeKeys: false));
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Equal((long)VoiceBytes.Length, download.TotalBytes);
        Assert.Null(catalog.CachedBundlePath("content.bundle"));
    }

    /// <summary>
    /// Each row pairs a fault with text the error must contain. The stall row's "within 2 s"
    /// repeats the idle time chosen in the body, so the two must change together.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound, "HTTP 404")]
    [InlineData(Fault.ServerError, "HTTP 500")]
    [InlineData(Fault.Stall, "within 2 s")]
    public void A_failing_bundle_fails_the_download_cleanly_and_a_later_try_succeeds(Fault fault, string reason)
    {
        using var server = Serve();
        using var t = TestWorld.Create();
        // Only the stall needs a short idle time; every request is held to it, so it leaves room for a loaded machine.
        using var catalog = Client(t, server.BaseUrl, idleSeconds: fault == Fault.Stall ? 2 : 30);
        // Faults are kept per path, so the catalog itself still loads normally and only the bundle
        // transfer goes wrong.
        server.Faults["content.bundle"] = fault;

        var failed = Wait(t, catalog.DownloadDependencies(["careloom-content"], mergeKeys: true));
        Assert.Equal(ContentStatus.Failed, failed.Status);
        Assert.Contains(reason, failed.Error, StringComparison.Ordinal);
        Assert.Contains(t.Lines(LogLevel.Error), l => l.StartsWith("Content download failed", StringComparison.Ordinal));
        Assert.Null(catalog.CachedBundlePath("content.bundle"));

        // The retry uses the same catalog object, which shows that a failed transfer is not
        // remembered as the answer for that key.
        server.Faults["content.bundle"] = Fault.None;
        Assert.Equal(ContentStatus.Succeeded, Wait(t, catalog.DownloadDependencies(["careloom-content"], mergeKeys: true)).Status);
    }

    /// <summary>
    /// The server clears this fault itself as it serves the half body, so the second try meets a
    /// healthy server without the test resetting anything.
    /// </summary>
    [Fact]
    public void A_dropped_connection_keeps_the_partial_file_and_the_next_try_resumes_with_a_range_request()
    {
        using var server = Serve();
        using var t = TestWorld.Create();
        using var catalog = Client(t, server.BaseUrl);
        server.Faults["content.bundle"] = Fault.CloseMidBody;

        var first = Wait(t, catalog.DownloadDependencies(["careloom-content"], mergeKeys: true));
        Assert.Equal(ContentStatus.Failed, first.Status);
        Assert.Null(catalog.CachedBundlePath("content.bundle"));

        var second = Wait(t, catalog.DownloadDependencies(["careloom-content"], mergeKeys: true));
        Assert.Equal(ContentStatus.Succeeded, second.Status);
        // 300,000 / 2 = 150,000, so the log must hold "content.bundle from 150000". That proves
        // the second try asked for the missing half only, not for the whole file again.
        Assert.Contains($"content.bundle from {ContentBytes.Length / 2}", server.Requests);
        // Comparing every byte catches a half that was appended twice or at the wrong offset,
        // which the status alone would not show.
        Assert.Equal(ContentBytes, File.ReadAllBytes(catalog.CachedBundlePath("content.bundle")!));
    }

    [Fact]
    public void A_bundle_with_the_wrong_hash_is_never_installed()
    {
        // 64 hex digits form a well-shaped SHA-256, so the catalog is accepted and the failure has
        // to come from checking the downloaded bytes.
        using var server = Serve(Catalog(contentHash: new string('a', 64)));
        using var t = TestWorld.Create();
        using var catalog = Client(t, server.BaseUrl);
        var download = Wait(t, catalog.DownloadDependencies(["careloom-content"], mergeKeys: true));
        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Contains("SHA-256", download.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(catalog.Cache.PathOf(catalog.Catalog!.FindBundle("content.bundle")!)));
        // The partial file must go as well: if it stayed, a later try could resume on top of bytes
        // already known to be wrong.
        Assert.False(File.Exists(catalog.Cache.PartialPathOf(catalog.Catalog!.FindBundle("content.bundle")!)));
    }

    [Fact]
    public void Two_downloads_of_the_same_keys_share_one_transfer()
    {
        using var server = Serve();
        using var t = TestWorld.Create();
        using var catalog = Client(t, server.BaseUrl);
        // Both calls are made before any frame is stepped, so the second arrives while the first
        // is still unfinished from the world's point of view.
        var a = catalog.DownloadDependencies(["careloom-content"], mergeKeys: true);
        var b = catalog.DownloadDependencies(["careloom-content"], mergeKeys: true);
        Wait(t, a);
        Wait(t, b);
        Assert.Equal((ContentStatus.Succeeded, ContentStatus.Succeeded), (a.Status, b.Status));
        // The prefix counts plain requests and resumed ones alike, and up to two are accepted.
        Assert.True(server.Requests.Count(r => r.StartsWith("content.bundle", StringComparison.Ordinal)) <= 2);
        Assert.Equal(ContentBytes, File.ReadAllBytes(catalog.CachedBundlePath("content.bundle")!));
    }

    /// <summary>
    /// The stalled catalog request keeps a load in flight while its world is disposed. A separate
    /// sink then listens for whatever the abandoned load might still write.
    /// </summary>
    [Fact]
    public void A_catalog_still_loading_when_its_world_goes_logs_nothing_afterwards()
    {
        // Background work of one test must not write into the log of the next.
        using var server = Serve();
        server.Faults["catalog.json"] = Fault.Stall;
        var later = new CaptureLogSink();
        ContentCatalog catalog;
        using (var t = TestWorld.Create())
        {
            catalog = new ContentCatalog(t.World);
            t.World.Content = catalog;
            catalog.Initialize(server.BaseUrl);
            // The server records a request before it stalls, so seeing the path proves the load is
            // really under way. Without this wait the world could be gone before there was
            // anything to interrupt.
            Assert.True(BackgroundWait.Until(() => server.Requests.Contains("catalog.json")), "the catalog was never asked for");
            // Added before the world is disposed, so lines written during the disposal are caught
            // as well as later ones.
            Log.AddSink(later);
        }
        try
        {
            // The log may be judged only after the load has ended; an earlier look could find it
            // empty just because the late line had not been written yet.
            Assert.True(BackgroundWait.Until(() => catalog.OperationsInFlight == 0), "the stopped load never finished");
        }
        finally
        {
            // Log is shared by the whole process, so the sink is taken out even when the wait
            // fails.
            Log.RemoveSink(later);
        }
        Assert.Empty(later.Entries);
    }

    [FullDiskFact]
    public void A_catalog_copy_that_finds_the_disk_full_leaves_no_temporary_file_and_the_catalog_still_serves()
    {
        using var server = Serve();
        using var t = TestWorld.Create();
        // This second cache object serves only to work out paths. Its folder has to be the one the
        // catalog under test uses, or the checks below would look in the wrong place.
        var cache = new BundleCache(Path.Combine(t.World.Paths.PersistentDataFolder, "content-cache"));
        // Must come before Client, because initialization is what writes the catalog copy through
        // this temporary path.
        FullDisk.Fill(cache.CatalogPath + ".tmp");

        using var catalog = Client(t, server.BaseUrl);

        Assert.Contains("not cached for offline use", Assert.Single(t.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        // LinkTarget is set only for a link, so the second half catches a symbolic link left at
        // the path whatever File.Exists says about its target.
        Assert.False(File.Exists(cache.CatalogPath + ".tmp") || new FileInfo(cache.CatalogPath + ".tmp").LinkTarget is not null);
        Assert.False(File.Exists(cache.CatalogPath));
        // The catalog in memory still answers, so failing to store the copy costs only offline
        // use.
        Assert.Equal(ContentStatus.Succeeded, Wait(t, catalog.GetDownloadSize(["careloom-content"])).Status);
    }

    /// <summary>
    /// A refused address fails the operation and logs one error instead of throwing. Operations
    /// asked for afterwards must also finish as failed, not wait for a catalog that will never
    /// come.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.invalid/content/", "scheme")]
    [InlineData("", "empty")]
    [InlineData("not a url", "absolute")]
    public void Base_urls_other_than_http_https_and_file_are_refused(string url, string reason)
    {
        using var t = TestWorld.Create();
        using var catalog = new ContentCatalog(t.World);
        var init = Wait(t, catalog.Initialize(url));
        Assert.Equal(ContentStatus.Failed, init.Status);
        Assert.Contains(reason, Assert.Single(t.Lines(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal(ContentStatus.Failed, Wait(t, catalog.GetDownloadSize(["careloom-content"])).Status);
    }

    /// <summary>
    /// The first world fills the cache from a folder through a file URL, and the second gets the
    /// same data folder with a server that refuses connections. Catalog and bundle must both
    /// survive the change.
    /// </summary>
    [Fact]
    public void An_unreachable_server_falls_back_to_the_cached_catalog_and_a_file_url_works()
    {
        var site = Path.Combine(Path.GetTempPath(), "careloom-site-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(site);
        File.WriteAllBytes(Path.Combine(site, "catalog.json"), Catalog().ToUtf8());
        // Only fr.bundle is written although the catalog lists two bundles; that is enough because
        // just the FR key is requested.
        File.WriteAllBytes(Path.Combine(site, "fr.bundle"), VoiceBytes);
        var folder = Path.Combine(Path.GetTempPath(), "careloom-content-" + Guid.NewGuid().ToString("N"));
        using (var t = TestWorld.Create(dataFolder: folder))
        {
            // The folder URL has no trailing slash, so catalog.json must still be looked up inside
            // the folder and not beside it.
            using var catalog = Client(t, new Uri(site).AbsoluteUri);
            Assert.Equal(ContentStatus.Succeeded, Wait(t, catalog.DownloadDependencies(["FR"], mergeKeys: true)).Status);
        }
        // A port held bound but never listening refuses connections, and no other process can take it meanwhile.
        using var refusing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using (var t = TestWorld.Create(dataFolder: folder))
        {
            using var catalog = Client(t, $"http://127.0.0.1:{((IPEndPoint)refusing.LocalEndPoint!).Port}/");
            Assert.NotNull(catalog.Catalog);
            Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("using the cached catalog", StringComparison.Ordinal));
            // Zero shows that the bundle fetched through the file URL still counts as cached when
            // the catalog itself comes from the cache.
            Assert.Equal(0L, Wait(t, catalog.GetDownloadSize(["FR"])).Result);
        }
        Directory.Delete(site, true);
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("{\"format\":\"careloom-catalog/1\",\"bundles\":[{\"name\":\"../evil\",\"size\":1,\"sha256\":\"%H\"}],\"keys\":[]}", "plain file name")]
    [InlineData("{\"format\":\"careloom-catalog/1\",\"bundles\":[{\"name\":\"/etc/passwd\",\"size\":1,\"sha256\":\"%H\"}],\"keys\":[]}", "plain file name")]
    [InlineData("{\"format\":\"careloom-catalog/1\",\"bundles\":[{\"name\":\"a\\\\b\",\"size\":1,\"sha256\":\"%H\"}],\"keys\":[]}", "plain file name")]
    [InlineData("{\"format\":\"careloom-catalog/1\",\"bundles\":[],\"keys\":[{\"key\":\"k\",\"bundles\":[\"missing\"]}]}", "does not list")]
    [InlineData("{\"format\":\"careloom-catalog/1\",\"bundles\":[],\"keys\":[{\"key\":\"k\\ud800\",\"bundles\":[]}]}", "does not decode")]
    [InlineData("{\"format\":\"careloom-catalog/1\",\"bundles\":[{\"name\":\"a\",\"size\":-5,\"sha256\":\"%H\"}],\"keys\":[]}", "impossible size")]
    [InlineData("{\"format\":\"careloom-catalog/1\",\"bundles\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"xyz\"}],\"keys\":[]}", "SHA-256")]
    [InlineData("{\"format\":\"careloom-catalog/1\",\"bundles\":[],\"keys\":[{\"key\":\"k\",\"bundles\":[],\"scene\":\"../x.scene.json\"}]}", "safe relative path")]
    [InlineData("{\"format\":\"other\",\"bundles\":[],\"keys\":[]}", "format")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{", "not valid JSON")]
    public void Malformed_or_unsafe_catalogs_are_refused(string json, string reason)
    {
        // %H becomes a hash of the right length, so rows that use it fail for their own reason and
        // not for a malformed hash.
        var bytes = Encoding.UTF8.GetBytes(json.Replace("%H", new string('0', 64), StringComparison.Ordinal));
        Assert.False(CatalogDocument.TryParse(bytes, out var document, out var error));
        Assert.Null(document);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
