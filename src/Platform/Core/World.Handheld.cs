using Careloom.Platform.Input;

namespace Careloom.Platform;

public sealed partial class World
{
    /// <summary>The pose of the simulated handheld device, moved by the window, automation and tests.</summary>
    public HandheldPose Handheld { get; } = new();
}
