namespace Careloom.Desktop.Shell;

/// <summary>How the simulated device answers the module's camera permission request.</summary>
internal enum CameraPermission
{
    Granted,
    Denied,

    /// <summary>A dialog asks the user, as the phone would.</summary>
    Ask,
}
