namespace Careloom.Platform.Content;

/// <summary>The unload of a scene loaded by catalog key.</summary>
public sealed class CatalogSceneUnloadOperation : ContentOperation
{
    /// <summary>An unload of <paramref name="instance"/>; services complete it with <see cref="Finish"/>.</summary>
    public CatalogSceneUnloadOperation(CatalogSceneInstance? instance) => Instance = instance;

    /// <summary>The handle being unloaded.</summary>
    public CatalogSceneInstance? Instance { get; }

    /// <summary>Completes the unload, failed when <paramref name="error"/> is given. Later calls do nothing.</summary>
    public void Finish(string? error = null)
    {
        if (IsDone)
            return;
        if (error is null)
            Succeed();
        else
            Fail(error);
    }
}
