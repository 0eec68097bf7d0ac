namespace Careloom.Platform.Host;

/// <summary>A host object reached through a class handle; usable while that handle is open.</summary>
public sealed class HostObject
{
    private readonly HostClassHandle owner;
    private readonly IHostObject target;

    internal HostObject(HostClassHandle owner, IHostObject target)
    {
        this.owner = owner;
        this.target = target;
    }

    /// <summary>Calls an instance method with one string argument.</summary>
    public void Call(string methodName, string argument)
    {
        owner.ThrowIfReleased();
        target.Call(methodName ?? string.Empty, argument ?? string.Empty);
    }
}
