namespace Quenmark.Careloom.Scene;

/// <summary>Where a scene comes from, and so which loader handles it.</summary>
public enum LoadSceneSource
{
    /// <summary>A scene of the application build.</summary>
    InBuild = 0,

    /// <summary>A scene from the content catalog.</summary>
    Addressable = 1,
}
