namespace Careloom.Platform.AR;

/// <summary>Which kind of handheld device the simulation stands for (texts "supported", "unsupported", "needs install").</summary>
public enum ARDeviceProfile
{
    /// <summary>AR works out of the box.</summary>
    Supported,

    /// <summary>The device cannot run AR.</summary>
    Unsupported,

    /// <summary>AR works once the AR services are installed; starting a session installs them.</summary>
    NeedsInstall,
}
