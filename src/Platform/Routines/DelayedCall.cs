namespace Careloom.Platform.Routines;

/// <summary>Handle of a scheduled delayed call; the default value names no call.</summary>
public readonly record struct DelayedCall(long Id)
{
    /// <summary>True when the handle names a call (which may since have run or been cancelled).</summary>
    public bool IsValid => Id != 0;
}
