using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Logging;

namespace Quenmark.Careloom.Scene;

/// <summary>
/// Loads and unloads one scene at a time with progress and completion callbacks. The base handles in-build
/// scenes; the routines run on whichever component runs them (the scene manager, for the async forms).
/// </summary>
public abstract class SceneLoaderBase : Component
{
    /// <summary>Starts <see cref="RoutineLoadScene"/> on the loader itself.</summary>
    public virtual void LoadScene(SceneData sceneData, Action<SceneData, float>? onProgress, Action<SceneData>? onCompleted) =>
        StartRoutine(RoutineLoadScene(sceneData, onProgress, onCompleted));

    /// <summary>Starts <see cref="RoutineUnloadScene"/> on the loader itself.</summary>
    public virtual void UnloadScene(SceneData sceneData, Action<SceneData>? onCompleted) =>
        StartRoutine(RoutineUnloadScene(sceneData, onCompleted));

    /// <summary>Runs <see cref="RoutineLoadScene"/> to its end inside the caller's routine.</summary>
    public virtual IEnumerator LoadSceneAsync(SceneData sceneData, Action<SceneData, float>? onProgress, Action<SceneData>? onCompleted)
    {
        yield return RoutineLoadScene(sceneData, onProgress, onCompleted);
    }

    /// <summary>Runs <see cref="RoutineUnloadScene"/> to its end inside the caller's routine.</summary>
    public virtual IEnumerator UnloadSceneAsync(SceneData sceneData, Action<SceneData>? onCompleted)
    {
        yield return RoutineUnloadScene(sceneData, onCompleted);
    }

    /// <summary>
    /// Loads an in-build scene by its path, reporting progress each frame from the frame it starts in, then calls
    /// back. An empty path ends at once without a callback; a path no scene source has is reported and completes at once.
    /// </summary>
    public virtual IEnumerator RoutineLoadScene(SceneData sceneData, Action<SceneData, float>? onProgress, Action<SceneData>? onCompleted)
    {
        if (!sceneData.Exists() || string.IsNullOrEmpty(sceneData.scenePath))
            yield break;
        var world = World;
        if (world is null)
            yield break;
        if (!HasSource(world, sceneData.scenePath))
        {
            // Not yet authored, or not packaged: as a load that fails at once, but with a line that says why.
            ReportNotAvailable(sceneData, $"no scene file '{sceneData.scenePath}' in the program's content");
            onCompleted?.Invoke(sceneData);
            yield break;
        }
        var load = world.LoadSceneAsync(sceneData.scenePath, sceneData.mode);
        while (true)
        {
            if (load.IsDone)
            {
                onCompleted?.Invoke(sceneData);
                yield break;
            }
            onProgress?.Invoke(sceneData, load.Progress);
            yield return null;
        }
    }

    /// <summary>
    /// Unloads an in-build scene by its path, then releases unreferenced assets and collects garbage, then calls
    /// back. An empty path ends at once without a callback.
    /// </summary>
    public virtual IEnumerator RoutineUnloadScene(SceneData sceneData, Action<SceneData>? onCompleted)
    {
        if (!sceneData.Exists() || string.IsNullOrEmpty(sceneData.scenePath))
            yield break;
        var world = World;
        if (world is null)
            yield break;
        yield return world.UnloadSceneAsync(sceneData.scenePath);
        yield return world.ReleaseUnreferencedAssets();
        World.CollectGarbage();
        onCompleted?.Invoke(sceneData);
    }

    /// <summary>The one line for a scene that cannot be had (yet).</summary>
    protected static void ReportNotAvailable(SceneData sceneData, string reason)
    {
        ArgumentNullException.ThrowIfNull(sceneData);
        Log.Warning($"Scene '{sceneData.Name}' is not available yet: {reason}");
    }

    private static bool HasSource(World world, string path)
    {
        var sources = world.SceneSources;
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i].Contains(path))
                return true;
        }
        return false;
    }
}
