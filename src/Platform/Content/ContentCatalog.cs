using System.Net;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Content;

/// <summary>
/// The content catalog client: resolves keys to bundles listed in catalog.json at a base URL (http, https or file),
/// reports download sizes, downloads bundles with progress into the cache and hands out installed bundles.
/// Every operation completes on the frame thread with a status; nothing throws to callers. Transfers run in the
/// background: a cancelled caller's download may still finish and fill the cache, and two downloads of the same
/// bundle share one transfer, so no two writers ever touch one file.
/// </summary>
public sealed partial class ContentCatalog : IDisposable
{
    private readonly MainThreadQueue mainThread;
    private readonly CatalogOptions options;
    private readonly HttpClient http;
    private readonly CancellationTokenSource lifetime = new();
    private readonly Lock gate = new();
    private readonly Dictionary<string, Transfer> transfers = new(StringComparer.Ordinal);
    private Task<CatalogDocument?> catalogTask = Task.FromResult<CatalogDocument?>(null);
    private Uri? baseUri;
    private volatile CatalogDocument? document;
    private int inFlight;
    private bool disposed;

    /// <summary>Creates a client whose completions run on <paramref name="world"/>'s frame thread.</summary>
    public ContentCatalog(World world, CatalogOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.options = options ?? new CatalogOptions();
        mainThread = world.MainThread;
        Cache = new BundleCache(this.options.CacheFolder ?? Path.Combine(world.Paths.PersistentDataFolder, "content-cache"));
        http = this.options.Handler is null
            ? new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
            : new HttpClient(this.options.Handler, disposeHandler: false);
        // Per-read idle time-outs below do the timing; a whole bundle may legitimately take long.
        http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>The bundles on disk.</summary>
    public BundleCache Cache { get; }

    /// <summary>The catalog in use, once initialisation has finished (null before or when none could be had).</summary>
    public CatalogDocument? Catalog => document;

    /// <summary>The base URL given to <see cref="Initialize"/>, or null.</summary>
    public Uri? BaseUri => baseUri;

    /// <summary>
    /// Operations whose background work has not finished yet (their completion is not yet queued for the frame
    /// thread). Drivers that run frames faster than real time can wait while it is above 0.
    /// </summary>
    public int OperationsInFlight => Volatile.Read(ref inFlight);

    /// <summary>The operation of the latest <see cref="Initialize"/>, or null before the first.</summary>
    public ContentOperation? Initialization { get; private set; }

    /// <summary>
    /// Fetches catalog.json from the base URL; when that fails, a cached copy of an earlier catalog is used.
    /// Only http, https and file URLs are accepted.
    /// </summary>
    public ContentOperation Initialize(string baseUrl)
    {
        var operation = new ContentOperation();
        Initialization = operation;
        if (!TryParseBase(baseUrl, out var uri, out var problem))
        {
            Log.Error($"Content catalog not initialised: {problem}");
            catalogTask = Task.FromResult<CatalogDocument?>(null);
            mainThread.Post(() => operation.Fail(problem));
            return operation;
        }
        baseUri = uri;
        var task = Task.Run(() => LoadCatalogAsync(uri, lifetime.Token));
        catalogTask = task;
        BeginWork();
        _ = Task.Run(async () =>
        {
            CatalogDocument? loaded;
            try
            {
                loaded = await task.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                LogOnFrame(LogLevel.Error, $"Content catalog not loaded: {e.Message}");
                loaded = null;
            }
            document = loaded;
            PostDone(() =>
            {
                if (loaded is null)
                {
                    operation.Fail("no content catalog is available");
                    return;
                }
                RemoveUnnamedBundles(loaded);
                operation.Succeed();
            });
        });
        return operation;
    }

    /// <summary>Bytes still to download for the keys' bundles (0 when all are cached). An unknown key fails the query.</summary>
    public ContentOperation<long> GetDownloadSize(IReadOnlyList<string> keys)
    {
        var operation = new ContentOperation<long>();
        var requested = keys?.ToArray() ?? [];
        RunInBackground(operation, async () =>
        {
            var catalog = await catalogTask.ConfigureAwait(false);
            if (catalog is null)
                return (false, "no content catalog is available", 0L);
            if (requested.Length == 0)
                return (false, "no keys were given", 0L);
            var bundles = new HashSet<string>(StringComparer.Ordinal);
            foreach (var key in requested)
            {
                var entry = catalog.FindKey(key);
                if (entry is null)
                    return (false, $"the catalog has no key '{key}'", 0L);
                bundles.UnionWith(entry.Bundles);
            }
            long size = 0;
            foreach (var name in bundles)
            {
                var bundle = catalog.FindBundle(name)!;
                if (!Cache.IsCached(bundle))
                    size += bundle.Size;
            }
            return (true, null, size);
        });
        return operation;
    }

    /// <summary>
    /// Downloads the bundles that the keys need and are not cached. With <paramref name="mergeKeys"/> false only the first
    /// key the catalog knows counts; with true, every known key does.
    /// </summary>
    public DownloadOperation DownloadDependencies(IReadOnlyList<string> keys, bool mergeKeys)
    {
        var operation = new DownloadOperation();
        var requested = keys?.ToArray() ?? [];
        BeginWork();
        _ = Task.Run(async () =>
        {
            string? error;
            try
            {
                error = await DownloadAsync(operation, requested, mergeKeys).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = $"{e.GetType().Name}: {e.Message}";
            }
            PostDone(() =>
            {
                if (error is null)
                {
                    operation.Succeed();
                }
                else
                {
                    Log.Error($"Content download failed: {error}");
                    operation.Fail(error);
                }
            });
        });
        return operation;
    }

    /// <summary>The entry of a key in the catalog in use, or null.</summary>
    public KeyEntry? FindKey(string key) => document?.FindKey(key);

    /// <summary>The path of an installed bundle, or null when it is not (yet) cached.</summary>
    public string? CachedBundlePath(string bundleName)
    {
        var bundle = document?.FindBundle(bundleName);
        return bundle is not null && Cache.IsCached(bundle) ? Cache.PathOf(bundle) : null;
    }

    /// <summary>Bytes free on the disk of the cache, where downloads go; null when the system cannot tell.</summary>
    public long? FreeBytes()
    {
        if (options.FreeSpace is { } probe)
            return probe(Cache.Folder);
        try
        {
            // The cache folder may not exist before the first download: its nearest existing parent is on the same disk.
            var folder = Cache.Folder;
            while (!Directory.Exists(folder))
            {
                folder = Path.GetDirectoryName(folder);
                if (string.IsNullOrEmpty(folder))
                    return null;
            }
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Stops every transfer of this client; later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        lifetime.Cancel();
        http.Dispose();
        lifetime.Dispose();
        DisposeScenes();
    }

    /// <summary>On the frame thread, once a catalog is in use: bundles that none of its keys names (older catalogs') go, unless a scene holds them open.</summary>
    private void RemoveUnnamedBundles(CatalogDocument catalog)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in catalog.Keys)
            named.UnionWith(key.Bundles);
        try
        {
            var removed = Cache.RemoveBundlesExcept(named, bundleFiles.HasBundleAt);
            if (removed.Count > 0)
                Log.Info($"Content cache: removed {removed.Count} bundle(s) that the catalog no longer names");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Content cache: older bundles not removed: {e.Message}");
        }
    }

    private void RunInBackground<T>(ContentOperation<T> operation, Func<Task<(bool Ok, string? Error, T Value)>> work)
    {
        BeginWork();
        _ = Task.Run(async () =>
        {
            (bool Ok, string? Error, T Value) outcome;
            try
            {
                outcome = await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                outcome = (false, $"{e.GetType().Name}: {e.Message}", default!);
            }
            PostDone(() =>
            {
                if (outcome.Ok)
                {
                    operation.Succeed(outcome.Value);
                }
                else
                {
                    Log.Error($"Content size query failed: {outcome.Error}");
                    operation.Fail(outcome.Error!);
                }
            });
        });
    }

    private void BeginWork() => Interlocked.Increment(ref inFlight);

    /// <summary>
    /// Logs a line of background work on the frame thread, before the completion it leads to: the line carries its
    /// frame, and once the world is gone nothing of this client reaches a log that others write to by then.
    /// </summary>
    private void LogOnFrame(LogLevel level, string text) => mainThread.Post(level switch
    {
        LogLevel.Warning => () => Log.Warning(text),
        _ => () => Log.Error(text),
    });

    /// <summary>Queues a completion for the frame thread; the work that made it is no longer in flight.</summary>
    private void PostDone(Action completion)
    {
        mainThread.Post(completion);
        Interlocked.Decrement(ref inFlight);
    }

    private static bool TryParseBase(string? baseUrl, out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            problem = "the content base URL is empty";
            return false;
        }
        if (!Uri.TryCreate(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/", UriKind.Absolute, out var parsed))
        {
            problem = $"'{baseUrl}' is not an absolute URL";
            return false;
        }
        if (parsed.Scheme is not ("http" or "https" or "file"))
        {
            problem = $"'{baseUrl}' uses the scheme '{parsed.Scheme}'; only http, https and file are allowed";
            return false;
        }
        uri = parsed;
        problem = string.Empty;
        return true;
    }
}
