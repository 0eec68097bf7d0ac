using Careloom.Platform.AR;

namespace Careloom.Desktop.Automation;

/// <summary>The controls of the simulated AR device that the "ar" step drives; each returns null or an error.</summary>
internal interface IArAutomation
{
    /// <summary>Sets the device's tracking state.</summary>
    string? SetTracking(TrackingState state);

    /// <summary>Makes the simulated floor plane found (true) or lost (false).</summary>
    string? SetPlanes(bool found);
}
