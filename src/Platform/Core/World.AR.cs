using Careloom.Platform.AR;

namespace Careloom.Platform;

public sealed partial class World
{
    private ARDevice? ar;

    /// <summary>The simulated handheld AR device: session states, tracking, the room, planes and feature points.</summary>
    public ARDevice AR => ar ??= new ARDevice(this);
}
