namespace Careloom.Platform.Host;

/// <summary>
/// A host class that records every call it receives, in order: the desktop host shell's stand-in for the host
/// activity, and the test double of the module's outgoing channel. It has one static object field (named by
/// <see cref="InstanceFieldName"/>) whose methods accept any name; methods can be made to fail as the host side would.
/// </summary>
public sealed class RecordingHostClass : IHostClass
{
    private readonly Lock gate = new();
    private readonly List<HostCall> calls = [];
    private readonly Dictionary<string, string> failures = new(StringComparer.Ordinal);
    private readonly Instance instance;

    /// <summary>Creates a host class whose static object field is called <paramref name="instanceFieldName"/>.</summary>
    public RecordingHostClass(string instanceFieldName = "instance")
    {
        InstanceFieldName = instanceFieldName ?? string.Empty;
        instance = new Instance(this);
    }

    /// <summary>The name of the static field that holds the instance.</summary>
    public string InstanceFieldName { get; }

    /// <summary>Raised after each recorded call (on the caller's thread).</summary>
    public event Action<HostCall>? Called;

    /// <summary>A copy of the calls received so far, oldest first.</summary>
    public IReadOnlyList<HostCall> Calls
    {
        get
        {
            lock (gate)
                return [.. calls];
        }
    }

    /// <summary>Makes every later call of <paramref name="methodName"/> throw, after it is recorded, as an error on the host side would.</summary>
    public void FailCallsTo(string methodName, string message)
    {
        lock (gate)
            failures[methodName ?? string.Empty] = message ?? string.Empty;
    }

    /// <summary>Forgets the recorded calls and the failures.</summary>
    public void Clear()
    {
        lock (gate)
        {
            calls.Clear();
            failures.Clear();
        }
    }

    /// <inheritdoc />
    public IHostObject? GetStaticObjectField(string fieldName) =>
        string.Equals(fieldName, InstanceFieldName, StringComparison.Ordinal) ? instance : null;

    /// <inheritdoc />
    public void CallStatic(string methodName, string argument) => Record(HostCallKind.Static, methodName, argument);

    private void Record(HostCallKind kind, string methodName, string argument)
    {
        var call = new HostCall(kind, methodName, argument);
        string? failure;
        lock (gate)
        {
            calls.Add(call);
            failures.TryGetValue(methodName, out failure);
        }
        Called?.Invoke(call);
        if (failure is not null)
            throw new HostBridgeException(failure);
    }

    private sealed class Instance(RecordingHostClass owner) : IHostObject
    {
        public void Call(string methodName, string argument) => owner.Record(HostCallKind.Instance, methodName, argument);
    }
}
