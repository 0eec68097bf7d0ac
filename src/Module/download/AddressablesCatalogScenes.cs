using Careloom.Platform;
using Careloom.Platform.Content;
using Quenmark.Careloom.Scene;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// Catalog scene loads as the module makes them: through the world's content catalog client, pointed at the content
/// base location first (as the size queries and downloads are), with the module's content types.
/// </summary>
public sealed class AddressablesCatalogScenes : ICatalogSceneService
{
    private readonly World world;

    public AddressablesCatalogScenes(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
    }

    /// <summary>Makes this the world's catalog scene service.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.CatalogScenes = new AddressablesCatalogScenes(world);
    }

    /// <inheritdoc />
    public CatalogSceneLoadOperation LoadSceneAsync(string key, LoadSceneMode mode)
    {
        var catalog = AddressablesCatalog.Get(world)!;
        catalog.SceneTypes ??= ModuleContentTypes.Create();
        return catalog.LoadSceneAsync(key, mode);
    }

    /// <inheritdoc />
    public CatalogSceneUnloadOperation UnloadSceneAsync(CatalogSceneInstance instance) => world.Content.UnloadSceneAsync(instance);
}
