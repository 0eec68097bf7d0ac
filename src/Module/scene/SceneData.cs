using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Content;

namespace Quenmark.Careloom.Scene;

/// <summary>
/// One loadable scene: which loader handles it, where it is, whether its load is covered and shows the progress
/// ring, and which scenes stay loaded with it. A shared asset, so its run-time catalog handle belongs to the asset:
/// at most one loaded instance per description.
/// </summary>
public class SceneData : DataAsset
{
    /// <summary>Which loader handles the scene.</summary>
    public LoadSceneSource source;

    /// <summary>Content-catalog key of the scene (catalog scenes).</summary>
    public string sceneAddress = "";

    /// <summary>The scene's path as the world reports it for loaded scenes; loads in-build scenes and tells "loaded now" for both sources.</summary>
    public string scenePath = "";

    /// <summary>Cover the load or unload with the transition.</summary>
    public bool useTransition;

    /// <summary>Show the progress ring while loading.</summary>
    public bool UseProgressLoader;

    /// <summary>Single replaces every loaded scene; Additive adds to them.</summary>
    public LoadSceneMode mode;

    /// <summary>Scenes that stay loaded together with this one (the relation works from either side).</summary>
    public List<SceneData> retainGroup = [];

    /// <summary>Run-time handle of a catalog scene while it is loaded; written only by the catalog loader.</summary>
    [RuntimeOnly]
    public CatalogSceneInstance? sceneInstance;

    /// <summary>Loading this scene unloads nothing.</summary>
    public bool keepAll;
}
