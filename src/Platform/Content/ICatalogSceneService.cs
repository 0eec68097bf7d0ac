namespace Careloom.Platform.Content;

/// <summary>
/// Scene loads and unloads by content-catalog key: what catalog scene loaders need of the catalog. The real one is
/// <see cref="ContentCatalog"/>; tests give a small catalog of their own.
/// </summary>
public interface ICatalogSceneService
{
    /// <summary>
    /// Loads the scene of <paramref name="key"/> in <paramref name="mode"/>, downloading the key's missing bundles
    /// first, and activates it as soon as it is loaded. The operation completes on the frame thread; a failure
    /// completes it with an error and no instance.
    /// </summary>
    CatalogSceneLoadOperation LoadSceneAsync(string key, LoadSceneMode mode);

    /// <summary>Unloads a scene that this service loaded and releases its handle.</summary>
    CatalogSceneUnloadOperation UnloadSceneAsync(CatalogSceneInstance instance);
}
