using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Scene;

/// <summary>
/// The one component that loads and unloads the module's scenes, wired from state handlers' events. It lists the
/// additive scenes it loaded, unloads the ones a new scene does not retain, covers loads and unloads with the
/// transition and drives the progress ring. Requests run one after the other: a request made while another is
/// under way (a swap walking the list, say) waits for it and then runs against the list as that one left it.
/// </summary>
public partial class ScenesManager : Component
{
    // A load reporting 98 % counts as full, and the ring closes a tenth of a second's share of the gap per frame.
    private const float PROGRESS_FULL = 0.98f;
    private const float PROGRESS_EASE_PER_SECOND = 10f;
    private const float PROGRESS_FADE_DURATION = 0.2f;

    /// <summary>Loader for catalog scenes.</summary>
    public SceneLoaderAddressable? sceneLoaderAddressable;

    /// <summary>Loader for in-build scenes.</summary>
    public SceneLoaderStandard? sceneLoaderStandard;

    /// <summary>The covering transition; may be absent.</summary>
    public SceneTransitionBase? sceneTransition;

    /// <summary>The progress ring's fade group.</summary>
    public CanvasGroup? progressLoaderCG;

    /// <summary>The progress ring, filled 0..1.</summary>
    public Image? progressLoader;

    private readonly List<SceneData> loadedScenes = [];
    private readonly Action<SceneData, float> loaderProgress;
    private readonly Action<SceneData> sceneLoaded;
    private readonly Action<SceneData> sceneUnloaded;

    public ScenesManager()
    {
        loaderProgress = OnLoaderProgress;
        sceneLoaded = OnSceneLoaded;
        sceneUnloaded = OnSceneUnloaded;
    }

    /// <summary>The additive scenes loaded through this manager (or retained since), in load order.</summary>
    public IReadOnlyList<SceneData> LoadedScenes => loadedScenes;

    /// <summary>Loads one scene.</summary>
    public void LoadScene(SceneData sceneData) => LoadScene(sceneData, null);

    /// <summary>Loads one scene and calls <paramref name="onComplete"/> after the load (not when the scene is loaded already).</summary>
    public void LoadScene(SceneData sceneData, Action? onComplete) => Submit(new SceneRequest(RequestKind.Load, sceneData, onComplete));

    /// <summary>Unloads one scene.</summary>
    public void UnloadScene(SceneData sceneData) => Submit(new SceneRequest(RequestKind.Unload, sceneData, null));

    /// <summary>Unloads every listed scene, one after the other, without the transition.</summary>
    public void UnloadAdditiveScenes() => Submit(new SceneRequest(RequestKind.UnloadAll, null, null));

    private void BeginLoad(SceneRequest request)
    {
        var sceneData = request.Data!;
        if (IsLoadedNow(sceneData))
        {
            Finish(request);
            return;
        }
        if (sceneTransition.Exists() && sceneData.useTransition)
            sceneTransition.Show(() => Continue(request, () => RunRequestRoutine(request, RoutineSwapScene(sceneData, request.OnComplete))));
        else
            RunRequestRoutine(request, RoutineSwapScene(sceneData, request.OnComplete));
    }

    private void BeginUnload(SceneRequest request)
    {
        var sceneData = request.Data!;
        if (IsSceneAlreadyUnloaded(sceneData))
        {
            DoHideTransition(sceneData);
            Finish(request);
            return;
        }
        if (sceneTransition.Exists() && sceneData.useTransition)
        {
            sceneTransition.Show(() => Continue(request, () =>
            {
                if (IsSceneAlreadyUnloaded(sceneData))
                {
                    // Gone while the screen was covering: uncover it rather than leave it covered.
                    DoHideTransition(sceneData);
                    Finish(request);
                    return;
                }
                RunRequestRoutine(request, RoutineUnloadScene(sceneData, sceneUnloaded));
            }));
            return;
        }
        RunRequestRoutine(request, RoutineUnloadScene(sceneData, sceneUnloaded));
    }

    private IEnumerator RoutineSwapScene(SceneData sceneData, Action? onComplete)
    {
        yield return RoutineUnloadAdditiveScenesForScene(sceneData);
        FadeInProgressLoader(sceneData);
        var loader = LoaderFor(sceneData);
        if (loader.Exists())
            yield return loader.LoadSceneAsync(sceneData, loaderProgress, sceneLoaded);
        else
            Log.Warning($"{Describe()}: no loader for {sceneData.source} scene '{sceneData.Name}'");
        FadeOutProgressLoader();
        if (sceneData.mode == LoadSceneMode.Additive && !loadedScenes.Contains(sceneData))
            loadedScenes.Add(sceneData);
        onComplete?.Invoke();
    }

    /// <summary>Unloads, one after the other, the listed scenes that <paramref name="sceneData"/> and they do not retain.</summary>
    private IEnumerator RoutineUnloadAdditiveScenesForScene(SceneData sceneData)
    {
        if (sceneData.keepAll)
            yield break;
        var keep = new List<SceneData>();
        foreach (var listed in loadedScenes)
        {
            if (!keep.Contains(listed) && (Retains(listed, sceneData) || Retains(sceneData, listed)))
                keep.Add(listed);
        }
        // Requests wait for each other, so nothing else changes the list during the walk; the copy guards against
        // callbacks of the unloads themselves.
        var walk = loadedScenes.ToArray();
        foreach (var listed in walk)
        {
            if (!keep.Contains(listed))
                yield return RoutineUnloadScene(listed, null);
        }
        loadedScenes.Clear();
        loadedScenes.AddRange(keep);
    }

    private IEnumerator RoutineUnloadAllAdditiveScenes()
    {
        while (loadedScenes.Count > 0)
        {
            var first = loadedScenes[0];
            loadedScenes.RemoveAt(0);
            yield return RoutineUnloadScene(first, null);
        }
    }

    private IEnumerator RoutineUnloadScene(SceneData sceneData, Action<SceneData>? onComplete)
    {
        var loader = LoaderFor(sceneData);
        if (!loader.Exists())
        {
            Log.Warning($"{Describe()}: no loader for {sceneData.source} scene '{sceneData.Name}'");
            yield break;
        }
        yield return loader.UnloadSceneAsync(sceneData, onComplete);
    }

    private bool IsSceneAlreadyUnloaded(SceneData sceneData) => !IsLoadedNow(sceneData);

    /// <summary>True when the world has a loaded scene at the description's path (for both sources).</summary>
    private bool IsLoadedNow(SceneData sceneData)
    {
        if (string.IsNullOrEmpty(sceneData.scenePath))
            return false;
        var world = World;
        if (world is null)
            return false;
        var scenes = world.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].IsLoaded && string.Equals(scenes[i].Path, sceneData.scenePath, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private void OnLoaderProgress(SceneData sceneData, float progress)
    {
        if (!sceneData.UseProgressLoader || !progressLoader.Exists())
            return;
        var target = Clamp01(progress / PROGRESS_FULL);
        var deltaTime = World?.Time.DeltaTime ?? 0f;
        var share = Clamp01(deltaTime * PROGRESS_EASE_PER_SECOND);
        progressLoader.FillAmount += (target - progressLoader.FillAmount) * share;
    }

    private void OnSceneLoaded(SceneData sceneData) => DoHideTransition(sceneData);

    private void OnSceneUnloaded(SceneData sceneData)
    {
        if (!sceneData.Exists())
            return;
        loadedScenes.Remove(sceneData);
        DoHideTransition(sceneData);
    }

    private void DoHideTransition(SceneData? sceneData)
    {
        if (sceneData.Exists() && sceneTransition.Exists() && sceneData.useTransition)
            sceneTransition.Hide(null);
    }

    private void FadeInProgressLoader(SceneData sceneData)
    {
        if (!sceneData.UseProgressLoader)
            return;
        if (progressLoader.Exists())
            progressLoader.FillAmount = 0f;
        // The swap does not wait for this fade; the transition's hide fades the group out again.
        if (progressLoaderCG.Exists())
            StartRoutine(UIUtils.FadeCanvasAlphaOverTime(progressLoaderCG, 1f, PROGRESS_FADE_DURATION));
    }

    private void FadeOutProgressLoader()
    {
        if (progressLoader.Exists())
            progressLoader.FillAmount = 1f;
    }

    private SceneLoaderBase? LoaderFor(SceneData sceneData) =>
        sceneData.source == LoadSceneSource.Addressable ? sceneLoaderAddressable : sceneLoaderStandard;

    private static bool Retains(SceneData owner, SceneData other) =>
        owner.Exists() && owner.retainGroup is { } group && group.Contains(other);

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
