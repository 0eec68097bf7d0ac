namespace Careloom.Platform.Timeline;

/// <summary>What an activation track leaves its object as when the graph stops.</summary>
public enum ActivationPostPlayback
{
    /// <summary>As the last evaluation set it.</summary>
    LeaveAsIs,

    /// <summary>Active.</summary>
    Active,

    /// <summary>Inactive.</summary>
    Inactive,

    /// <summary>As it was when the graph was built.</summary>
    Revert,
}
