using Careloom.Platform.Logging;

namespace Careloom.Platform.Events;

/// <summary>
/// An event whose listeners are wired by scene data or added by code. Invoking runs the wired listeners, then
/// the code listeners, each in the order added; a listener that throws is logged and the rest still run.
/// Listeners whose target no longer exists are skipped.
/// </summary>
public abstract class WiredEventBase
{
    private readonly List<WiredListener> wired = [];

    /// <summary>The wired listeners in order.</summary>
    public IReadOnlyList<WiredListener> Wired => wired;

    /// <summary>Number of wired and code listeners.</summary>
    public abstract int ListenerCount { get; }

    /// <summary>Adds a wired listener (scene data).</summary>
    public void AddWired(WiredListener listener) => wired.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes every code listener; wired listeners stay, as authored.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>A copy with wired targets remapped (for template copies); code listeners are not copied.</summary>
    internal WiredEventBase CopyWith(Func<EngineObject, EngineObject> remap)
    {
        var copy = (WiredEventBase)Activator.CreateInstance(GetType())!;
        foreach (var listener in wired)
            copy.wired.Add(listener.WithTarget(remap(listener.Target)));
        return copy;
    }

    /// <summary>Runs the wired listeners with the event's argument (used when the wiring has no constant).</summary>
    protected void InvokeWired(object? argument)
    {
        for (var i = 0; i < wired.Count; i++)
        {
            var listener = wired[i];
            if (!listener.Target.Exists())
                continue;
            try
            {
                listener.Call(listener.Target, listener.HasArgument ? listener.Argument : argument);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{listener.Target.Describe()}.{listener.Operation}");
            }
        }
    }

    /// <summary>The number of wired listeners.</summary>
    protected int WiredCount => wired.Count;
}
