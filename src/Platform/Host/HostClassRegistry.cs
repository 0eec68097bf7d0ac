namespace Careloom.Platform.Host;

/// <summary>
/// The classes the embedding host offers, by name. The desktop host shell or a test registers them; the module
/// opens them. Opening a class that no host registered throws, as a missing class does on a device.
/// </summary>
public sealed class HostClassRegistry
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, IHostClass> classes = new(StringComparer.Ordinal);
    private int openHandles;

    /// <summary>Number of class handles opened and not yet released.</summary>
    public int OpenHandleCount => Volatile.Read(ref openHandles);

    /// <summary>Registers (or replaces) the class known by <paramref name="className"/>.</summary>
    public void Register(string className, IHostClass hostClass)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(hostClass);
        lock (gate)
            classes[className] = hostClass;
    }

    /// <summary>Removes a registration; false when the class was not registered.</summary>
    public bool Unregister(string className)
    {
        lock (gate)
            return classes.Remove(className ?? string.Empty);
    }

    /// <summary>True when a host registered the class.</summary>
    public bool IsRegistered(string className)
    {
        lock (gate)
            return classes.ContainsKey(className ?? string.Empty);
    }

    /// <summary>
    /// Opens a handle to a host class; release it with <see cref="HostClassHandle.Dispose"/>.
    /// Throws <see cref="HostBridgeException"/> when no host registered the class.
    /// </summary>
    public HostClassHandle Open(string className)
    {
        IHostClass? hostClass;
        lock (gate)
            classes.TryGetValue(className ?? string.Empty, out hostClass);
        if (hostClass is null)
            throw new HostBridgeException($"host class '{className}' not found: no host registered it");
        Interlocked.Increment(ref openHandles);
        return new HostClassHandle(this, className!, hostClass);
    }

    internal void OnReleased() => Interlocked.Decrement(ref openHandles);
}
