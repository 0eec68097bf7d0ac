namespace Quenmark.Careloom.AR;

/// <summary>The placement flow's state.</summary>
public enum ARStateType
{
    /// <summary>Idle: only the marker work runs.</summary>
    none = 0,

    /// <summary>Start showing the scan view.</summary>
    PlaneDetectionBegin = 1,

    /// <summary>Wait for the scan view's fade-in.</summary>
    PlaneDetectionWaiting = 2,

    /// <summary>Wait for a detected plane.</summary>
    PlaneDetectionTick = 3,

    /// <summary>The floor-found view fading in, then shown.</summary>
    PlaneDetectionSuccess = 4,

    /// <summary>The floor-found view fading out.</summary>
    PlaneDetectionEnd = 5,

    /// <summary>Start showing the placement view.</summary>
    PlaceObjectBegin = 6,

    /// <summary>The user places the character.</summary>
    PlaceObjectTick = 7,

    /// <summary>Placement confirmed: leave.</summary>
    PlaceObjectEnd = 8,

    /// <summary>Nothing leads here.</summary>
    Complete = 9,

    /// <summary>The shared data is missing.</summary>
    Fail = 10,
}
