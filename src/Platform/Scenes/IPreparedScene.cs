namespace Careloom.Platform.Scenes;

/// <summary>A scene read and checked, ready to be built once into a world.</summary>
public interface IPreparedScene
{
    /// <summary>The path it was read from.</summary>
    string Path { get; }

    /// <summary>
    /// Reads and checks the scene again if the content it uses changed since it was read (templates or assets loaded
    /// or released); false with one message when it no longer loads.
    /// </summary>
    bool TryRefresh(out string error);

    /// <summary>
    /// Builds the scene's objects into <paramref name="scene"/>; their components are created in document order once
    /// all of them exist. It refreshes first; false with one message when the scene no longer loads.
    /// </summary>
    bool TryBuild(Scene scene, out string error);
}
