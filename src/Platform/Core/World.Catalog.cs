using Careloom.Platform.Content;

namespace Careloom.Platform;

public sealed partial class World
{
    /// <summary>The content catalog's scene loads and unloads that catalog scene loaders use; null until the program sets one.</summary>
    public ICatalogSceneService? CatalogScenes { get; set; }
}
