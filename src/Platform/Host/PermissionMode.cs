namespace Careloom.Platform.Host;

/// <summary>How the simulated device answers a request for a permission that is not granted yet.</summary>
public enum PermissionMode
{
    /// <summary>The user allows it.</summary>
    Grant,

    /// <summary>The user refuses it.</summary>
    Deny,

    /// <summary>The host asks the user (a dialog of the host shell) through <see cref="RuntimePermissions.Prompt"/>.</summary>
    Ask,
}
