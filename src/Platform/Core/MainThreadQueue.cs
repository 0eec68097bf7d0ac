using System.Collections.Concurrent;
using Careloom.Platform.Logging;

namespace Careloom.Platform;

/// <summary>
/// Work that background tasks hand back to the frame thread (completions of downloads and file reads). Actions run
/// right after the host messages of the next frame, in the order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Number of actions waiting for the next frame.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues an action from any thread.</summary>
    public void Post(Action action) => queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    internal void Run()
    {
        // Only what was queued before this frame began; actions posted meanwhile wait for the next one.
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread action");
            }
        }
    }
}
