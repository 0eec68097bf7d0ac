using Careloom.Platform.Host;

namespace Careloom.Platform;

public sealed partial class World
{
    /// <summary>The embedding host's classes by name; the host registers them after creating the world.</summary>
    public HostClassRegistry HostClasses { get; } = new();
}
