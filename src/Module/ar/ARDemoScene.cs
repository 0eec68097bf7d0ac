using Careloom.Platform;
using Quenmark.Careloom.Scene;
using PlatformScene = Careloom.Platform.Scene;

namespace Quenmark.Careloom.Controllers;

/// <summary>The tap-to-place test scene among the in-build scenes, for trying the AR device without the module's flow.</summary>
public static class ARDemoScene
{
    /// <summary>The scene's file among the in-build scenes; the scene is called "ARDemo".</summary>
    public const string FILE = "ARDemo.scene.json";

    /// <summary>Loads the scene over what is loaded; null (with the load's error line) when it cannot be loaded.</summary>
    public static PlatformScene? Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _ = InBuildScenes.Library(world);
        return world.LoadScene(FILE, LoadSceneMode.Additive);
    }
}
