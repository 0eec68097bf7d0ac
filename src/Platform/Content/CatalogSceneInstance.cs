namespace Careloom.Platform.Content;

/// <summary>The handle of a scene loaded by catalog key, held while the scene is loaded.</summary>
public sealed class CatalogSceneInstance
{
    /// <summary>A handle for <paramref name="scene"/>, loaded by <paramref name="key"/>.</summary>
    public CatalogSceneInstance(string key, Scene scene)
    {
        Key = key ?? throw new ArgumentNullException(nameof(key));
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    /// <summary>The catalog key the scene was loaded by.</summary>
    public string Key { get; }

    /// <summary>The loaded scene.</summary>
    public Scene Scene { get; }

    /// <summary>True once the scene's unload was asked for; a released handle is not unloaded again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Marks the handle released (the service does this when it unloads the scene).</summary>
    public void Release() => IsReleased = true;

    /// <inheritdoc />
    public override string ToString() => $"{Key} ({Scene.Path})";
}
