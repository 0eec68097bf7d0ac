using Careloom.Platform.Logging;
using Careloom.Platform.Routines;
using Careloom.Platform.Scenes;

namespace Careloom.Platform;

public sealed partial class World
{
    private readonly List<SceneWork> sceneWork = [];

    /// <summary>
    /// Starts loading a scene by path. The scene is read and checked in the next frame (progress 0.9) and enters
    /// the world in the frame after (progress 1), in the routine step, so a routine waiting on the operation resumes
    /// in that frame. Single mode unloads the other scenes when the new one enters. A failure completes the operation
    /// with a null scene and logs one error.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(path ?? string.Empty, mode);
        if (string.IsNullOrEmpty(path))
        {
            FailLoad(operation, "LoadSceneAsync: empty scene path");
            return operation;
        }
        var source = FindSource(path);
        if (source is null)
        {
            FailLoad(operation, $"LoadSceneAsync: scene '{path}' not found");
            return operation;
        }
        sceneWork.Add(new SceneWork(operation, Time.FrameCount) { Source = source });
        return operation;
    }

    /// <summary>
    /// Starts unloading a loaded scene by name or path; it goes in the routine step of the next frame. A scene that
    /// is not loaded gives a warning and an operation that is done at once, without success.
    /// </summary>
    public SceneUnloadOperation UnloadSceneAsync(string nameOrPath)
    {
        var operation = new SceneUnloadOperation(nameOrPath ?? string.Empty);
        var scene = string.IsNullOrEmpty(nameOrPath) ? null : GetScene(nameOrPath);
        if (scene is null || ReferenceEquals(scene, PersistentScene))
        {
            Log.Warning($"UnloadSceneAsync: scene '{nameOrPath}' is not loaded");
            operation.Complete();
            return operation;
        }
        sceneWork.Add(new SceneWork(operation, Time.FrameCount) { Target = scene });
        return operation;
    }

    /// <summary>
    /// Starts a release of the templates and assets, in the content libraries among <see cref="SceneSources"/>,
    /// that no loaded scene refers to and code has not pinned; released assets are unloaded. It happens in the
    /// routine step of the next frame.
    /// </summary>
    public AssetReleaseOperation ReleaseUnreferencedAssets()
    {
        var operation = new AssetReleaseOperation();
        sceneWork.Add(new SceneWork(operation, Time.FrameCount));
        return operation;
    }

    /// <summary>A full, blocking collection of the managed heap, finalizers included.</summary>
    public static void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Places a checked scene's roots, queuing creation in document order so authors decide which Awake runs first.</summary>
    internal void PlaceLoadedScene(Scene scene, List<SceneObject> roots, List<Component> components)
    {
        BeginBatch();
        try
        {
            foreach (var component in components)
            {
                if (pendingQueued.Add(component))
                    pendingActivation.Add(component);
            }
            foreach (var root in roots)
                Place(root, null, scene);
        }
        finally
        {
            EndBatch();
        }
    }

    /// <summary>Moves pending scene work on by one stage; runs in the routine step, before routines resume.</summary>
    private void AdvanceSceneWork()
    {
        if (sceneWork.Count == 0)
            return;
        // Work started while this runs (by creation callbacks) waits for the next frame.
        var count = sceneWork.Count;
        var frame = Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var work = sceneWork[i];
            if (work.StartFrame >= frame || work.Finished)
                continue;
            try
            {
                Advance(work);
            }
            catch (Exception e)
            {
                // A completion listener threw (creation callbacks log their own); the operation still ends.
                Log.Exception(e, $"scene work '{work.Describe()}'");
                work.Finished = true;
                if (work.Operation is SceneLoadOperation { IsDone: false } load)
                    load.Error = e.Message;
                work.Operation.Complete();
            }
        }
        sceneWork.RemoveAll(static w => w.Finished);
    }

    private void Advance(SceneWork work)
    {
        switch (work.Operation)
        {
            case SceneLoadOperation load when work.Stage == 0:
                PrepareLoad(work, load);
                break;
            case SceneLoadOperation load:
                Activate(work, load);
                break;
            case SceneUnloadOperation unload:
                work.Finished = true;
                if (work.Target is { IsLoaded: true } scene)
                {
                    UnloadScene(scene);
                    unload.Succeeded = true;
                }
                unload.Complete();
                break;
            case AssetReleaseOperation release:
                work.Finished = true;
                release.ReleasedCount = ReleaseUnreferenced();
                release.Complete();
                break;
        }
    }

    private void PrepareLoad(SceneWork work, SceneLoadOperation load)
    {
        work.Stage = 1;
        if (work.Source is IPreparingSceneSource preparing)
        {
            if (!preparing.TryPrepare(load.Path, out var prepared, out var error))
            {
                work.Finished = true;
                FailLoad(load, $"LoadSceneAsync '{load.Path}' failed: {error}");
                return;
            }
            work.Prepared = prepared;
        }
        load.SetProgress(0.9f);
    }

    private void Activate(SceneWork work, SceneLoadOperation load)
    {
        work.Finished = true;
        // Checked again now if content changed since the read, and before a single load clears the world.
        if (work.Prepared is not null && !work.Prepared.TryRefresh(out var refreshError))
        {
            FailLoad(load, $"LoadSceneAsync '{load.Path}' failed: {refreshError}");
            return;
        }
        var scene = BuildScene(load.Path, load.Mode, work.Source!, work.Prepared, out var error);
        if (scene is null)
        {
            FailLoad(load, $"LoadSceneAsync '{load.Path}' failed: {error}");
            return;
        }
        load.Scene = scene;
        load.Complete();
    }

    private static void FailLoad(SceneLoadOperation load, string message)
    {
        Log.Error(message);
        load.Error = message;
        load.Complete();
    }

    private ISceneSource? FindSource(string path)
    {
        foreach (var candidate in SceneSources)
        {
            if (candidate.Contains(path))
                return candidate;
        }
        return null;
    }

    private int ReleaseUnreferenced()
    {
        var walker = new AssetReferenceWalker();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
                walker.Add(root);
        }
        foreach (var source in SceneSources)
        {
            if (source is ContentLibrary library)
            {
                foreach (var pinned in library.PinnedObjects())
                    walker.Add(pinned);
            }
        }
        if (!walker.Walk())
        {
            Log.Warning("ReleaseUnreferencedAssets: the object graph is too large to walk; nothing released");
            return 0;
        }
        var released = 0;
        foreach (var source in SceneSources)
        {
            if (source is ContentLibrary library)
                released += library.ReleaseUnreferenced(this, walker.Reachable);
        }
        return released;
    }

    private sealed class SceneWork(AsyncOperation operation, long startFrame)
    {
        public AsyncOperation Operation { get; } = operation;

        /// <summary>The frame it was asked for in; it moves on only in later frames.</summary>
        public long StartFrame { get; } = startFrame;

        public int Stage { get; set; }

        public bool Finished { get; set; }

        public ISceneSource? Source { get; init; }

        public IPreparedScene? Prepared { get; set; }

        public Scene? Target { get; init; }

        public string Describe() => Operation switch
        {
            SceneLoadOperation load => "load " + load.Path,
            SceneUnloadOperation unload => "unload " + unload.Path,
            _ => "asset release",
        };
    }
}
