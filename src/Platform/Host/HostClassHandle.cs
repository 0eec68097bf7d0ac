namespace Careloom.Platform.Host;

/// <summary>
/// An open handle to a host class. Read static object fields and call static methods through it, then release it
/// (dispose), also when a call failed. A released handle refuses further use.
/// </summary>
public sealed class HostClassHandle : IDisposable
{
    private readonly HostClassRegistry registry;
    private readonly IHostClass hostClass;
    private bool released;

    internal HostClassHandle(HostClassRegistry registry, string className, IHostClass hostClass)
    {
        this.registry = registry;
        this.hostClass = hostClass;
        ClassName = className;
    }

    /// <summary>The name the class was opened by.</summary>
    public string ClassName { get; }

    /// <summary>The object held in a static field; throws <see cref="HostBridgeException"/> when the field is missing or empty.</summary>
    public HostObject GetStaticObjectField(string fieldName)
    {
        ThrowIfReleased();
        var value = hostClass.GetStaticObjectField(fieldName ?? string.Empty)
            ?? throw new HostBridgeException($"static field '{fieldName}' of host class '{ClassName}' not found");
        return new HostObject(this, value);
    }

    /// <summary>Calls a static method of the class with one string argument.</summary>
    public void CallStatic(string methodName, string argument)
    {
        ThrowIfReleased();
        hostClass.CallStatic(methodName ?? string.Empty, argument ?? string.Empty);
    }

    /// <summary>Releases the handle; a second release does nothing.</summary>
    public void Dispose()
    {
        if (released)
            return;
        released = true;
        registry.OnReleased();
    }

    internal void ThrowIfReleased() => ObjectDisposedException.ThrowIf(released, this);
}
