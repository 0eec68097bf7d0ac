using System.Diagnostics.CodeAnalysis;

namespace Careloom.Platform.Scenes;

/// <summary>
/// A scene source that reads and checks a scene completely before anything of it enters the world, so that an
/// asynchronous load can do the reading in one frame and the building in a later one.
/// </summary>
public interface IPreparingSceneSource : ISceneSource
{
    /// <summary>Reads and checks the scene at <paramref name="path"/>; false with one message on the first fault.</summary>
    bool TryPrepare(string path, [NotNullWhen(true)] out IPreparedScene? prepared, out string error);
}
