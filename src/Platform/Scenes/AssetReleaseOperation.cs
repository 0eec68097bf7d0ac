using Careloom.Platform.Routines;

namespace Careloom.Platform.Scenes;

/// <summary>A release of the templates and assets that no loaded scene refers to and code has not pinned.</summary>
public sealed class AssetReleaseOperation : AsyncOperation
{
    internal AssetReleaseOperation()
    {
    }

    /// <summary>How many templates and assets were released.</summary>
    public int ReleasedCount { get; internal set; }
}
