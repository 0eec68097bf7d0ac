namespace Careloom.Platform.Content;

/// <summary>
/// A scene load by catalog key: its percent complete can be read every frame while it runs, and once it succeeded
/// it holds the scene's instance.
/// </summary>
public sealed class CatalogSceneLoadOperation : ContentOperation
{
    private Func<float>? progressSource;

    /// <summary>A load of <paramref name="key"/> in <paramref name="mode"/>; services complete it with <see cref="Finish"/>.</summary>
    public CatalogSceneLoadOperation(string key, LoadSceneMode mode)
    {
        Key = key ?? string.Empty;
        Mode = mode;
    }

    /// <summary>The key being loaded.</summary>
    public string Key { get; }

    /// <summary>Single or additive.</summary>
    public LoadSceneMode Mode { get; }

    /// <summary>How far the load is, 0 to 1 (downloading the bundles, then loading the scene); 1 once done.</summary>
    public float PercentComplete
    {
        get
        {
            if (IsDone)
                return 1f;
            if (progressSource is null)
                return Progress;
            var value = progressSource();
            return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        }
    }

    /// <summary>The loaded scene's instance once the load succeeded; null while loading and after a failure.</summary>
    public CatalogSceneInstance? Instance { get; private set; }

    /// <summary>Completes the load: with an instance it succeeded; without one it failed with <paramref name="error"/>. Later calls do nothing.</summary>
    public void Finish(CatalogSceneInstance? instance, string? error = null)
    {
        if (IsDone)
            return;
        progressSource = null;
        if (instance is null)
        {
            Fail(error ?? $"scene '{Key}' did not load");
            return;
        }
        Instance = instance;
        Succeed();
    }

    /// <summary>Reads the percent complete from <paramref name="source"/> from now on.</summary>
    internal void TrackProgress(Func<float> source) => progressSource = source;
}
