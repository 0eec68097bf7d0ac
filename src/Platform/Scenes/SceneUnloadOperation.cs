using Careloom.Platform.Routines;

namespace Careloom.Platform.Scenes;

/// <summary>An asynchronous scene unload; it completes in the routine step of a later frame.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(string path) => Path = path;

    /// <summary>The name or path asked for.</summary>
    public string Path { get; }

    /// <summary>True when this operation unloaded the scene.</summary>
    public bool Succeeded { get; internal set; }
}
