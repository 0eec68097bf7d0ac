using System.Diagnostics;
using Careloom.Platform;

namespace Careloom.Desktop.Content;

/// <summary>
/// Headless frames run faster than real time, but downloads take real time: while the content catalog has work in
/// flight, each frame waits out its own length, so that simulated seconds (step time-outs, the progress ring) keep
/// pace with the transfer. Without such work frames run as fast as ever.
/// </summary>
internal static class ContentPacing
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(1);

    /// <summary>After a frame of <paramref name="frameSeconds"/>: waits while content work is in flight, at most that long.</summary>
    public static void AfterFrame(World world, float frameSeconds)
    {
        if (!world.HasContent)
            return;
        var catalog = world.Content;
        var started = Stopwatch.GetTimestamp();
        var frame = TimeSpan.FromSeconds(frameSeconds);
        while (catalog.OperationsInFlight > 0 && Stopwatch.GetElapsedTime(started) < frame)
            Thread.Sleep(Poll);
    }
}
