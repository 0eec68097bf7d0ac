using Careloom.Platform;
using Careloom.Platform.Scenes;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Scene;

/// <summary>
/// The allowlist the module's content loads with: every public component and data asset type of the platform and
/// the module, UI rect transforms and colours. The program, the content build and the tests all take it from here.
/// </summary>
public static class ModuleContentTypes
{
    /// <summary>A new registry with the module's content types.</summary>
    public static SceneTypeRegistry Create()
    {
        var types = new SceneTypeRegistry();
        types.RegisterAssembly(typeof(World).Assembly);
        types.RegisterAssembly(typeof(ModuleContentTypes).Assembly);
        types.SetTransformData(new RectTransformData());
        types.AddConverter(new ColorValueConverter());
        return types;
    }
}
