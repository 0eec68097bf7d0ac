using Careloom.Platform;
using Careloom.Platform.Content;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// The module's one way to the content catalog: the world's catalog client, pointed at
/// <see cref="AddressablesEndpoints.BaseURL"/> on first use. A client left without a catalog (no base location,
/// server unreachable, catalog refused) is pointed again at the next use, so a later try succeeds once the fault
/// is gone.
/// </summary>
public static class AddressablesCatalog
{
    /// <summary>The initialised catalog client of <paramref name="world"/> (or of the current world); null without a world.</summary>
    public static ContentCatalog? Get(World? world)
    {
        world ??= World.Current;
        if (world is null)
            return null;
        var catalog = world.Content;
        var initialization = catalog.Initialization;
        if (initialization is null || (initialization.IsDone && catalog.Catalog is null))
            catalog.Initialize(AddressablesEndpoints.BaseURL);
        return catalog;
    }
}
