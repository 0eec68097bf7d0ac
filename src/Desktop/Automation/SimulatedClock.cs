using Careloom.Platform;

namespace Careloom.Desktop.Automation;

/// <summary>
/// A wall clock that runs on the world's simulated time from a fixed instant, so that headless runs (time stamps in
/// the analytics payloads included) come out the same on every machine and every run.
/// </summary>
internal sealed class SimulatedClock(World world) : IClock
{
    /// <summary>The instant a headless run starts at.</summary>
    public static readonly DateTimeOffset Epoch = new(2025, 1, 6, 9, 0, 0, TimeSpan.Zero);

    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(world.Time.UnscaledTime);
}
