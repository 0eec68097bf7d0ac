using Careloom.Platform.Routines;

namespace Careloom.Platform.Scenes;

/// <summary>
/// An asynchronous scene load. Progress is 0 when it starts, 0.9 once the scene is read and checked, and 1 when
/// the scene is in the world; that happens in the routine step of a frame, so a routine waiting on the load
/// resumes in that same frame. A failed load completes with <see cref="Scene"/> null and one error line.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string path, LoadSceneMode mode)
    {
        Path = path;
        Mode = mode;
    }

    /// <summary>The path being loaded.</summary>
    public string Path { get; }

    /// <summary>Single or additive.</summary>
    public LoadSceneMode Mode { get; }

    /// <summary>The loaded scene once done; null while loading and after a failure.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The failure's message, or null.</summary>
    public string? Error { get; internal set; }
}
