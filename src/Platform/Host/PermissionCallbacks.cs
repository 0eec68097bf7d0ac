namespace Careloom.Platform.Host;

/// <summary>The answer of a permission request, per permission name: granted or denied. Called on the frame thread.</summary>
public sealed class PermissionCallbacks
{
    /// <summary>Called with the name of each permission the user allowed.</summary>
    public Action<string>? PermissionGranted { get; init; }

    /// <summary>Called with the name of each permission the user refused.</summary>
    public Action<string>? PermissionDenied { get; init; }
}
