using Careloom.Platform.Logging;

namespace Careloom.Platform;

public sealed partial class World
{
    private readonly List<Scene> loadedScenes = [];
    private Scene? activeScene;
    private bool quitPending;

    /// <summary>Raised once when the application quits, after every component heard of it.</summary>
    public event Action? QuitRequested;

    /// <summary>True once a quit has been requested.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True once the quit is complete: no frame runs any more.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>The loaded scenes in load order (the persistent scene not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => loadedScenes;

    /// <summary>The scene new objects go to: the last scene loaded singly, else the first loaded, else an empty "Untitled".</summary>
    public Scene ActiveScene
    {
        get
        {
            if (activeScene is { IsLoaded: true })
                return activeScene;
            activeScene = loadedScenes.Count > 0 ? loadedScenes[0] : CreateScene("Untitled");
            return activeScene;
        }
        set => activeScene = value;
    }

    /// <summary>Creates an empty loaded scene (for code-built content and tests).</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(this, name, name) { IsLoaded = true };
        loadedScenes.Add(scene);
        return scene;
    }

    /// <summary>The loaded scene with this name or path (or the persistent scene by its name), or null.</summary>
    public Scene? GetScene(string nameOrPath)
    {
        foreach (var scene in loadedScenes)
        {
            if (scene.Name == nameOrPath || scene.Path == nameOrPath)
                return scene;
        }
        return nameOrPath == PersistentSceneName ? PersistentScene : null;
    }

    /// <summary>True when a scene with this name or path is loaded now.</summary>
    public bool IsSceneLoaded(string nameOrPath) => GetScene(nameOrPath) is not null && nameOrPath != PersistentSceneName;

    /// <summary>The scene name for a path: its last segment up to the first dot ("Scenes/Landing.scene.json" → "Landing").</summary>
    public static string SceneNameFromPath(string path)
    {
        var file = path.Replace('\\', '/');
        var slash = file.LastIndexOf('/');
        if (slash >= 0)
            file = file[(slash + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// Loads a scene by path from the first source that knows it. Its components are created in document order
    /// once every object exists. A failed build leaves nothing behind and logs one error; the result is then null.
    /// </summary>
    public Scene? LoadScene(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("LoadScene: empty scene path");
            return null;
        }
        var source = FindSource(path);
        if (source is null)
        {
            Log.Error($"LoadScene: scene '{path}' not found");
            return null;
        }
        // A source that can check a scene first does so before a single load clears the world.
        Scenes.IPreparedScene? prepared = null;
        if (source is Scenes.IPreparingSceneSource preparing && !preparing.TryPrepare(path, out prepared, out var prepareError))
        {
            Log.Error($"LoadScene '{path}' failed: {prepareError}");
            return null;
        }
        var scene = BuildScene(path, mode, source, prepared, out var error);
        if (scene is null)
            Log.Error($"LoadScene '{path}' failed: {error}");
        return scene;
    }

    /// <summary>
    /// Builds a scene into the world, from its prepared form when there is one: a single load unloads the others
    /// first; components are created once the whole scene exists. A failed build, thrown or reported, leaves
    /// nothing of the scene behind and nothing of it runs; the result is then null with the message.
    /// </summary>
    private Scene? BuildScene(string path, LoadSceneMode mode, ISceneSource source, Scenes.IPreparedScene? prepared, out string? error)
    {
        if (mode == LoadSceneMode.Single)
            UnloadAllScenes();
        var scene = new Scene(this, SceneNameFromPath(path), path) { IsLoaded = true };
        loadedScenes.Add(scene);
        BeginBatch();
        bool built;
        try
        {
            built = prepared is null ? source.TryBuild(scene, path, out error) : prepared.TryBuild(scene, out error);
        }
        catch (Exception e)
        {
            built = false;
            error = $"{e.GetType().Name}: {e.Message}";
        }
        if (!built)
        {
            // Drop its queued creations before the batch ends.
            pendingActivation.RemoveAll(c => ReferenceEquals(c.SceneObject.Scene, scene));
            pendingQueued.RemoveWhere(c => ReferenceEquals(c.SceneObject.Scene, scene));
            foreach (var root in scene.Roots.ToArray())
                MarkDestroyed(root);
            scene.IsLoaded = false;
            loadedScenes.Remove(scene);
            EndBatch();
            return null;
        }
        if (mode == LoadSceneMode.Single)
            activeScene = scene;
        EndBatch();
        error = null;
        return scene;
    }

    /// <summary>Unloads a loaded scene by name or path: its objects are disabled and destroyed at once.</summary>
    public bool UnloadScene(string nameOrPath)
    {
        var scene = GetScene(nameOrPath);
        if (scene is null || ReferenceEquals(scene, PersistentScene))
        {
            Log.Warning($"UnloadScene: scene '{nameOrPath}' is not loaded");
            return false;
        }
        UnloadScene(scene);
        return true;
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
            DestroyNow(root);
        scene.IsLoaded = false;
        loadedScenes.Remove(scene);
        if (ReferenceEquals(activeScene, scene))
            activeScene = null;
    }

    private void UnloadAllScenes()
    {
        foreach (var scene in loadedScenes.ToArray())
            UnloadScene(scene);
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in loadedScenes)
            yield return scene;
        yield return PersistentScene;
    }

    /// <summary>
    /// Quits the application: every live component gets OnApplicationQuit, then everything is destroyed and
    /// <see cref="QuitRequested"/> is raised. Inside a frame this happens when the frame ends.
    /// </summary>
    public void Quit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        quitPending = true;
        if (!inStep)
            CompleteQuit();
    }

    private void CompleteQuit()
    {
        quitPending = false;
        foreach (var scene in AllScenes().ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
                NotifyQuit(root);
        }
        foreach (var scene in loadedScenes.ToArray())
            UnloadScene(scene);
        foreach (var root in PersistentScene.Roots.ToArray())
            DestroyNow(root);
        CompactLists();
        Preferences.Save();
        HasQuit = true;
        try
        {
            QuitRequested?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "QuitRequested listener");
        }
    }

    private static void NotifyQuit(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        foreach (var c in o.Components.ToArray())
        {
            if (c.Awoken && !c.IsDestroyed)
                Call(c, static x => x.CallOnApplicationQuit(), "OnApplicationQuit");
        }
        foreach (var child in o.ChildList.ToArray())
            NotifyQuit(child);
    }
}
