using Careloom.Platform.Host;

namespace Careloom.Platform;

public sealed partial class World
{
    private RuntimePermissions? permissions;

    /// <summary>The device's runtime permissions (the camera's among them) and how requests for them are answered.</summary>
    public RuntimePermissions Permissions => permissions ??= new RuntimePermissions(this);
}
