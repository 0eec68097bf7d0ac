/*
 * Sets up scene management in a test world so that tests can check the order and frame of what
 * happens. Describe writes a scene description and the matching file or catalog key, the test
 * sends requests to the manager, and Settle steps the world until requests and fades have ended.
 * The tracing loaders and the tracing fade run the real base behaviour but first report to the
 * shared Trace through Fixture.Mark, so their Fixture field must be set before a request reaches
 * them. TestCatalog answers catalog loads by loading the mapped file into the current world.
 */
using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Content;
using Careloom.Platform.Scenes;
using Careloom.Platform.Tweening;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Scene;

namespace Careloom.Module.Tests.Scenes;

/// <summary>
/// A world with a "Main" scene holding a scene manager with both loaders and a fade transition (canvas, tint,
/// loading group, ring), small in-build scenes in memory, and a trace of what the loaders and the transition did.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    public SceneFixture(bool persistentManager = false)
    {
        T = TestWorld.Create();
        Library = new ContentLibrary(Files, ModuleContentTypes.Create());
        // The library reads Files on demand, so scenes that a test describes after construction
        // can still be loaded.
        World.SceneSources.Add(Library);
        World.CatalogScenes = Catalog;
        var main = World.CreateScene("Main");

        var canvasObject = RectTransform.CreateDetached("Transition");
        Canvas = canvasObject.AddComponent<Canvas>();
        var tintObject = RectTransform.CreateDetached("Tint");
        tintObject.SetParent(canvasObject, keepWorldPose: false);
        Tint = tintObject.AddComponent<CanvasGroup>();
        tintObject.AddComponent<Image>();
        var loadingObject = RectTransform.CreateDetached("Loading");
        loadingObject.SetParent(canvasObject, keepWorldPose: false);
        Loading = loadingObject.AddComponent<CanvasGroup>();
        // The loading group starts invisible, so a later alpha above 0 comes from the code under
        // test or from the test itself.
        Loading.Alpha = 0f;
        var ringObject = RectTransform.CreateDetached("Ring");
        ringObject.SetParent(loadingObject, keepWorldPose: false);
        Ring = ringObject.AddComponent<Image>();

        var managerObject = new SceneObject("Manager");
        Standard = managerObject.AddComponent<TracingStandardLoader>();
        // Each tracing component calls Fixture.Mark without a null check, so this link has to be
        // in place before the first request.
        Standard.Fixture = this;
        Addressable = managerObject.AddComponent<TracingAddressableLoader>();
        Addressable.Fixture = this;
        Transition = managerObject.AddComponent<TracingFade>();
        Transition.Fixture = this;
        Transition.canvas = Canvas;
        Transition.screenTint = Tint;
        Transition.loadingCanvas = Loading;
        Manager = managerObject.AddComponent<ScenesManager>();
        Manager.sceneLoaderStandard = Standard;
        Manager.sceneLoaderAddressable = Addressable;
        Manager.sceneTransition = Transition;
        Manager.progressLoaderCG = Loading;
        Manager.progressLoader = Ring;
        // A single-mode load replaces Main, so a test that makes one needs the manager and its
        // canvas to carry on outside that scene.
        if (persistentManager)
        {
            canvasObject.AddComponent<DontDestroyObject>();
            managerObject.AddComponent<DontDestroyObject>();
        }
        // Both objects join the scene after their references are wired, so the manager and the
        // transition have their canvas, groups and loaders by the time they become part of a
        // running world.
        main.Add(canvasObject);
        main.Add(managerObject);
        // A first frame, so that frame time is set when a test makes its first request.
        T.Step();
    }

    public TestWorld T { get; }

    public World World => T.World;

    public MemoryContentProvider Files { get; } = new();

    public ContentLibrary Library { get; }

    public TestCatalog Catalog { get; } = new();

    public ScenesManager Manager { get; }

    public TracingStandardLoader Standard { get; }

    public TracingAddressableLoader Addressable { get; }

    public TracingFade Transition { get; }

    public Canvas Canvas { get; }

    public CanvasGroup Tint { get; }

    public CanvasGroup Loading { get; }

    public Image Ring { get; }

    public List<string> Trace { get; } = [];

    /// <summary>The frame each trace line was first written in.</summary>
    public Dictionary<string, long> Frames { get; } = [];

    /// <summary>
    /// Taken from the manager's own list of descriptions, which can differ from what the world
    /// holds: a failed load is listed without a scene. The result is a new list, so later changes
    /// in the manager do not alter it.
    /// </summary>
    public IReadOnlyList<string> Listed => [.. Manager.LoadedScenes.Select(d => d.Name)];

    /// <summary>The loaded scenes other than the manager's own, in load order.</summary>
    public IReadOnlyList<string> Loaded => [.. World.LoadedScenes.Where(s => s.Name != "Main").Select(s => s.Name)];

    /// <summary>
    /// A line that occurs twice is added to Trace twice, but TryAdd leaves the first frame in
    /// Frames. Tests that compare frames therefore read the earliest occurrence since the last
    /// clear.
    /// </summary>
    public void Mark(string line)
    {
        Trace.Add(line);
        Frames.TryAdd(line, World.Time.FrameCount);
    }

    /// <summary>A scene description, with a one-object scene file unless <paramref name="authored"/> is false.</summary>
    public SceneData Describe(string name, LoadSceneMode mode = LoadSceneMode.Additive, bool transition = false, bool ring = false,
        LoadSceneSource source = LoadSceneSource.InBuild, bool authored = true)
    {
        var data = DataAsset.Create<SceneData>(name);
        data.source = source;
        data.mode = mode;
        data.useTransition = transition;
        data.UseProgressLoader = ring;
        // The path differs by source: "A" becomes "A.scene.json" in the build and
        // "Scenes/A.scene.json" behind the catalog. It is set even when no file is authored, so a
        // load can fail on a missing file rather than on an empty path.
        data.scenePath = source == LoadSceneSource.InBuild ? $"{name}.scene.json" : $"Scenes/{name}.scene.json";
        if (source == LoadSceneSource.Addressable)
            data.sceneAddress = name;
        if (authored)
        {
            // The root object is named after the scene, so scene "A" holds "ARoot" and tests can
            // look it up as "A/ARoot".
            Files.Add(data.scenePath, $$"""{"format": "careloom-scene/1", "objects": [{"id": "root", "name": "{{name}}Root"}]}""");
            if (source == LoadSceneSource.Addressable)
                Catalog.Keys[name] = data.scenePath;
        }
        return data;
    }

    /// <summary>Steps until no request is under way and no fade runs.</summary>
    public void Settle()
    {
        // The manager can be idle while the uncovering fade still runs, so both tint and loading
        // group are checked too. The limit of 2000 steps turns a request that never ends into a
        // failed assertion instead of a hang.
        Assert.True(T.StepUntil(() => !Manager.IsBusy && !Tweens.IsTweening(Tint) && !Tweens.IsTweening(Loading), 2000), "the scene manager did not settle");
    }

    /// <summary>
    /// Loads one scene at a time, so the manager's list follows the argument order. The usual
    /// unloading rules apply between them: a later scene removes an earlier one unless a retain
    /// group or keepAll prevents it, so set those before calling.
    /// </summary>
    public void LoadAndSettle(params SceneData[] scenes)
    {
        foreach (var scene in scenes)
        {
            Manager.LoadScene(scene);
            Settle();
        }
        // Clears the records of the preparation so that a test sees just its own requests.
        // Catalog.Calls is not cleared and still contains the loads made here.
        Trace.Clear();
        Frames.Clear();
        Standard.Progress.Clear();
    }

    public void Dispose() => T.Dispose();
}

/// <summary>The in-build loader, tracing each load and unload and the load's progress.</summary>
internal sealed class TracingStandardLoader : SceneLoaderStandard
{
    public SceneFixture Fixture = null!;

    public List<float> Progress { get; } = [];

    public override IEnumerator RoutineLoadScene(SceneData sceneData, Action<SceneData, float>? onProgress, Action<SceneData>? onCompleted)
    {
        // This method is no iterator, so the line is written when the routine is requested, before
        // the base routine has run a step.
        Fixture.Mark($"load {sceneData.Name}");
        return base.RoutineLoadScene(sceneData, (d, p) =>
        {
            Progress.Add(p);
            onProgress?.Invoke(d, p);
        }, d =>
        {
            // The mark comes before the caller's callback, so "loaded" precedes whatever the
            // manager does in response, such as hiding the transition. The suffix tells a real
            // load from a completion that left no scene in the world.
            Fixture.Mark($"loaded {d.Name}" + (Fixture.World.IsSceneLoaded(d.scenePath) ? "" : " (no scene)"));
            onCompleted?.Invoke(d);
        });
    }

    public override IEnumerator RoutineUnloadScene(SceneData sceneData, Action<SceneData>? onCompleted)
    {
        // Unlike the load, this is an iterator: the line is written at the first MoveNext, when
        // the unload really starts.
        Fixture.Mark($"unload {sceneData.Name}");
        var inner = base.RoutineUnloadScene(sceneData, onCompleted);
        // The base routine is stepped by hand so that a line can follow its end. It calls
        // onCompleted itself while being stepped, so the caller's reaction is traced before
        // "unloaded".
        while (inner.MoveNext())
            yield return inner.Current;
        Fixture.Mark($"unloaded {sceneData.Name}");
    }
}

/// <summary>The catalog loader, tracing each load and unload.</summary>
internal sealed class TracingAddressableLoader : SceneLoaderAddressable
{
    public SceneFixture Fixture = null!;

    public override IEnumerator RoutineLoadScene(SceneData sceneData, Action<SceneData, float>? onProgress, Action<SceneData>? onCompleted)
    {
        Fixture.Mark($"load {sceneData.Name}");
        return base.RoutineLoadScene(sceneData, onProgress, d =>
        {
            // Success is judged by the instance on the description, because a catalog load that
            // fails still reaches this callback with none set.
            Fixture.Mark($"loaded {d.Name}" + (d.sceneInstance is null ? " (no scene)" : ""));
            onCompleted?.Invoke(d);
        });
    }

    public override IEnumerator RoutineUnloadScene(SceneData sceneData, Action<SceneData>? onCompleted)
    {
        Fixture.Mark($"unload {sceneData.Name}");
        var inner = base.RoutineUnloadScene(sceneData, onCompleted);
        while (inner.MoveNext())
            yield return inner.Current;
        Fixture.Mark($"unloaded {sceneData.Name}");
    }
}

/// <summary>The fade transition, tracing its calls ("hide" with the listed scenes at that moment) and its callbacks.</summary>
internal sealed class TracingFade : SceneTransitionFade
{
    public SceneFixture Fixture = null!;

    public override void Show(Action? onComplete)
    {
        Fixture.Mark("show");
        // A callback is passed on even when the caller gave none, so "covered" is traced for each
        // fade that completes. It is marked before onComplete, which puts it ahead of the scene
        // swap that the callback starts.
        base.Show(() =>
        {
            Fixture.Mark("covered");
            onComplete?.Invoke();
        });
    }

    public override void Hide(Action? onComplete)
    {
        // The list is read at the moment of the call, which shows whether the manager changed it
        // before or after asking to hide. A covered load gives "hide []" because the new scene is
        // not yet listed.
        Fixture.Mark($"hide [{string.Join(",", Fixture.Listed)}]");
        base.Hide(() =>
        {
            Fixture.Mark("uncovered");
            onComplete?.Invoke();
        });
    }
}

/// <summary>A small catalog over the fixture's files: keys name scene files of the in-build library.</summary>
internal sealed class TestCatalog : ICatalogSceneService
{
    public Dictionary<string, string> Keys { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, loads complete inside the call (as a catalog that has the scene ready would).</summary>
    public bool FinishAtOnce { get; set; }

    public List<string> Calls { get; } = [];

    /// <summary>
    /// Has three outcomes: an unknown key finishes with an error inside the call, FinishAtOnce
    /// loads and finishes inside the call, and otherwise the operation finishes when the world's
    /// own asynchronous load completes. A world must be current.
    /// </summary>
    public CatalogSceneLoadOperation LoadSceneAsync(string key, LoadSceneMode mode)
    {
        Calls.Add($"load {key}");
        var operation = new CatalogSceneLoadOperation(key, mode);
        var world = World.Current!;
        if (!Keys.TryGetValue(key, out var path))
        {
            operation.Finish(null, $"the test catalog has no key '{key}'");
            return operation;
        }
        if (FinishAtOnce)
        {
            var scene = world.LoadScene(path, mode);
            operation.Finish(scene is null ? null : new CatalogSceneInstance(key, scene));
            return operation;
        }
        var load = world.LoadSceneAsync(path, mode);
        // The world's error is passed along, so a failed load finishes with no instance and the
        // reason for it.
        load.Completed += _ => operation.Finish(load.Scene is null ? null : new CatalogSceneInstance(key, load.Scene), load.Error);
        return operation;
    }

    public CatalogSceneUnloadOperation UnloadSceneAsync(CatalogSceneInstance instance)
    {
        Calls.Add($"unload {instance.Key}");
        var operation = new CatalogSceneUnloadOperation(instance);
        // The instance counts as released as soon as the unload is requested, while the operation
        // finishes later, once the world has removed the scene.
        instance.Release();
        var unload = World.Current!.UnloadSceneAsync(instance.Scene.Path);
        unload.Completed += _ => operation.Finish();
        return operation;
    }
}
