using Careloom.Platform.Logging;

namespace Careloom.Platform.Events;

/// <summary>A wired event without arguments; the module derives its named events (state events) from it.</summary>
public class WiredEvent : WiredEventBase
{
    private readonly List<Action> listeners = [];

    /// <inheritdoc />
    public override int ListenerCount => WiredCount + listeners.Count;

    /// <summary>Adds a code listener.</summary>
    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first matching code listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <inheritdoc />
    public override void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener in order.</summary>
    public void Invoke()
    {
        InvokeWired(null);
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "event listener");
            }
        }
    }
}
