namespace Careloom.Platform.AR;

/// <summary>How well the device tracks its pose.</summary>
public enum TrackingState
{
    /// <summary>No tracking.</summary>
    None,

    /// <summary>Tracking with reduced quality.</summary>
    Limited,

    /// <summary>Full tracking.</summary>
    Tracking,
}
