namespace Careloom.Platform;

/// <summary>
/// The wall clock, for the few values that must name a real instant (analytics time stamps). Frame code reads
/// time from the frame clock instead; tests give a fixed clock.
/// </summary>
public interface IClock
{
    /// <summary>The current instant with the device's local offset from UTC.</summary>
    DateTimeOffset Now { get; }
}
