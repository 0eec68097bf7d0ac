using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Logging;

namespace Quenmark.Careloom.Scene;

/// <summary>The loader for catalog scenes: loads and unloads by catalog key through the world's catalog scene service.</summary>
public class SceneLoaderAddressable : SceneLoaderBase
{
    /// <summary>The catalog it loads from: the world's catalog scene service, or null when none is set up.</summary>
    public ICatalogSceneService? Catalog => World?.CatalogScenes;

    /// <summary>
    /// Loads the scene of <see cref="SceneData.sceneAddress"/>, reporting the percent complete each frame from the
    /// frame it starts in; once done, stores the instance (none after a failure) and calls back whether it
    /// succeeded or not. An empty key ends at once without a callback.
    /// </summary>
    public override IEnumerator RoutineLoadScene(SceneData sceneData, Action<SceneData, float>? onProgress, Action<SceneData>? onCompleted)
    {
        if (!sceneData.Exists() || string.IsNullOrEmpty(sceneData.sceneAddress))
            yield break;
        var catalog = Catalog;
        if (catalog is null)
        {
            ReportNotAvailable(sceneData, "no content catalog is set up");
            onCompleted?.Invoke(sceneData);
            yield break;
        }
        var load = catalog.LoadSceneAsync(sceneData.sceneAddress, sceneData.mode);
        while (true)
        {
            if (load.IsDone)
            {
                sceneData.sceneInstance = load.Instance;
                if (load.Instance is null)
                    ReportNotAvailable(sceneData, load.Error ?? "the content catalog did not load it");
                onCompleted?.Invoke(sceneData);
                yield break;
            }
            onProgress?.Invoke(sceneData, load.PercentComplete);
            yield return null;
        }
    }

    /// <summary>
    /// Unloads the scene held in <see cref="SceneData.sceneInstance"/> through the catalog, clears the handle,
    /// releases unreferenced assets and collects garbage, then calls back. Without a handle it ends at once without
    /// a callback.
    /// </summary>
    public override IEnumerator RoutineUnloadScene(SceneData sceneData, Action<SceneData>? onCompleted)
    {
        if (!sceneData.Exists() || sceneData.sceneInstance is null)
            yield break;
        var world = World;
        var catalog = Catalog;
        if (world is null || catalog is null)
        {
            Log.Warning($"Scene '{sceneData.Name}' not unloaded: no content catalog is set up");
            yield break;
        }
        yield return catalog.UnloadSceneAsync(sceneData.sceneInstance);
        sceneData.sceneInstance = null;
        yield return world.ReleaseUnreferencedAssets();
        World.CollectGarbage();
        onCompleted?.Invoke(sceneData);
    }
}
