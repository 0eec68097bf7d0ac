using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;

namespace Careloom.Platform.Content;

public sealed partial class ContentCatalog : ICatalogSceneService
{
    // The download's share of a scene load's percent complete; the scene load itself is the rest.
    private const float DownloadShare = 0.5f;

    private readonly World world;
    private readonly BundleContentProvider bundleFiles = new();
    private ContentLibrary? bundleLibrary;

    /// <summary>The types catalog scenes may create; scene loads fail until it is set.</summary>
    public SceneTypeRegistry? SceneTypes { get; set; }

    /// <summary>
    /// The one library over every installed bundle a scene load has opened, first among the world's scene sources
    /// once a scene load needed it; null before. Every file of the catalog content has one copy in it.
    /// </summary>
    public ContentLibrary? BundleLibrary => bundleLibrary;

    /// <inheritdoc />
    public CatalogSceneLoadOperation LoadSceneAsync(string key, LoadSceneMode mode)
    {
        var operation = new CatalogSceneLoadOperation(key, mode);
        if (string.IsNullOrEmpty(key))
        {
            operation.Finish(null, "empty scene key");
            return operation;
        }
        var types = SceneTypes;
        if (types is null)
        {
            operation.Finish(null, "no scene types are set for catalog scenes");
            return operation;
        }
        var download = new DownloadOperation();
        operation.TrackProgress(() => download.DownloadedFraction * DownloadShare);
        BeginWork();
        _ = Task.Run(async () =>
        {
            CatalogDocument? catalog = null;
            string? error;
            try
            {
                catalog = await catalogTask.ConfigureAwait(false);
                var entry = catalog?.FindKey(key);
                error = catalog is null ? "no content catalog is available"
                    : entry is null ? $"the content catalog has no key '{key}'"
                    : entry.Scene is null ? $"the content catalog's key '{key}' names no scene"
                    : VerifyBeforeOpening(catalog!, entry) ?? await DownloadAsync(download, [key], mergeKeys: false).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = $"{e.GetType().Name}: {e.Message}";
            }
            PostDone(() => LoadDownloadedScene(operation, catalog, error, types));
        });
        return operation;
    }

    /// <inheritdoc />
    public CatalogSceneUnloadOperation UnloadSceneAsync(CatalogSceneInstance instance)
    {
        var operation = new CatalogSceneUnloadOperation(instance);
        if (instance is null)
        {
            operation.Finish("no scene instance was given");
            return operation;
        }
        if (instance.IsReleased)
        {
            operation.Finish($"scene '{instance.Key}' was released already");
            return operation;
        }
        instance.Release();
        if (!instance.Scene.IsLoaded)
        {
            // Gone already (a single load replaced it): only the handle was left to release.
            operation.Finish();
            return operation;
        }
        var unload = world.UnloadSceneAsync(instance.Scene.Path);
        unload.Completed += _ => operation.Finish();
        return operation;
    }

    /// <summary>
    /// In the background, before a scene load opens the key's bundles: each installed one not opened yet is hashed
    /// once in the run, so a changed byte on disk is not trusted; a bundle that fails is deleted and the download
    /// that follows fetches it again. Null, or why a bundle could not be read.
    /// </summary>
    private string? VerifyBeforeOpening(CatalogDocument catalog, KeyEntry entry)
    {
        foreach (var name in entry.Bundles)
        {
            var bundle = catalog.FindBundle(name)!;
            try
            {
                if (!Cache.Verify(bundle, out var problem) && problem is not null)
                    LogOnFrame(LogLevel.Warning, problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"bundle '{name}' could not be checked: {e.Message}";
            }
        }
        return null;
    }

    /// <summary>On the frame thread: opens the key's installed bundles and loads the scene from them.</summary>
    private void LoadDownloadedScene(CatalogSceneLoadOperation operation, CatalogDocument? catalog, string? error, SceneTypeRegistry types)
    {
        var entry = catalog?.FindKey(operation.Key);
        if (error is not null || catalog is null || entry?.Scene is null)
        {
            operation.Finish(null, error ?? $"the content catalog has no scene for '{operation.Key}'");
            return;
        }
        foreach (var name in entry.Bundles)
        {
            var bundle = catalog.FindBundle(name)!;
            var path = Cache.PathOf(bundle);
            if (bundleFiles.HasBundleAt(path))
                continue;
            if (!Cache.IsCached(bundle))
            {
                operation.Finish(null, $"bundle '{name}' is not installed");
                return;
            }
            if (!BundleArchive.TryOpen(path, out var archive, out var openError))
            {
                operation.Finish(null, openError);
                return;
            }
            bundleFiles.Add(archive!);
        }
        bundleLibrary ??= new ContentLibrary(bundleFiles, types);
        // First, so that the catalog's scene paths are never answered by another source.
        if (!world.SceneSources.Contains(bundleLibrary))
            world.SceneSources.Insert(0, bundleLibrary);
        var load = world.LoadSceneAsync(entry.Scene, operation.Mode);
        operation.TrackProgress(() => DownloadShare + ((1f - DownloadShare) * load.Progress));
        load.Completed += _ => operation.Finish(load.Scene is null ? null : new CatalogSceneInstance(operation.Key, load.Scene), load.Error);
    }

    private void DisposeScenes()
    {
        if (bundleLibrary is not null)
            world.SceneSources.Remove(bundleLibrary);
        bundleFiles.Dispose();
    }
}
