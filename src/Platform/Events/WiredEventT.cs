using Careloom.Platform.Logging;

namespace Careloom.Platform.Events;

/// <summary>A wired event with one argument; a wired constant replaces the argument for its listener.</summary>
public sealed class WiredEvent<T> : WiredEventBase
{
    private readonly List<Action<T>> listeners = [];

    /// <inheritdoc />
    public override int ListenerCount => WiredCount + listeners.Count;

    /// <summary>Adds a code listener.</summary>
    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first matching code listener.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <inheritdoc />
    public override void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener in order with the argument.</summary>
    public void Invoke(T argument)
    {
        InvokeWired(argument);
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i](argument);
            }
            catch (Exception e)
            {
                Log.Exception(e, "event listener");
            }
        }
    }
}

/// <summary>A wired event with two arguments; wired listeners receive the first.</summary>
public sealed class WiredEvent<T1, T2> : WiredEventBase
{
    private readonly List<Action<T1, T2>> listeners = [];

    /// <inheritdoc />
    public override int ListenerCount => WiredCount + listeners.Count;

    /// <summary>Adds a code listener.</summary>
    public void AddListener(Action<T1, T2> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first matching code listener.</summary>
    public void RemoveListener(Action<T1, T2> listener) => listeners.Remove(listener);

    /// <inheritdoc />
    public override void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener in order with the arguments.</summary>
    public void Invoke(T1 first, T2 second)
    {
        InvokeWired(first);
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i](first, second);
            }
            catch (Exception e)
            {
                Log.Exception(e, "event listener");
            }
        }
    }
}
