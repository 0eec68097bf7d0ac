using System.Diagnostics;

namespace Careloom.Testing;

/// <summary>
/// Waits for work on other threads (downloads, file reads, servers, input threads). Its limit only catches a hang:
/// it is far beyond what a slow, loaded machine needs, so no test depends on real time being short.
/// </summary>
public static class BackgroundWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>Polls <paramref name="condition"/> until it holds; false when it still does not after <see cref="Limit"/>.</summary>
    public static bool Until(Func<bool> condition)
    {
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started) > Limit)
                return condition();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>True while less than <see cref="Limit"/> has passed since <paramref name="started"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static bool InTime(long started) => Stopwatch.GetElapsedTime(started) <= Limit;
}
