namespace Careloom.Platform.Scenes;

/// <summary>The format tags that open each kind of content file.</summary>
public static class SceneFormat
{
    /// <summary>A scene: any number of root objects.</summary>
    public const string Scene = "careloom-scene/1";

    /// <summary>A template: exactly one root object, copied by Instantiate.</summary>
    public const string Template = "careloom-template/1";

    /// <summary>A data asset: type, name, fields.</summary>
    public const string Asset = "careloom-asset/1";
}
