namespace Careloom.Platform;

/// <summary>Builds the objects of a scene from somewhere: code recipes, scene files, content bundles.</summary>
public interface ISceneSource
{
    /// <summary>True when this source knows the path.</summary>
    bool Contains(string path);

    /// <summary>
    /// Creates the scene's objects in <paramref name="scene"/>, in document order. Components are created after the
    /// whole scene is built. On failure return false with one message; the world removes whatever was built.
    /// </summary>
    bool TryBuild(Scene scene, string path, out string? error);
}
