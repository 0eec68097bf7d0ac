namespace Careloom.Platform.Events;

/// <summary>
/// A listener set by scene data: an operation of a target object, with an optional constant argument.
/// The scene loader resolves <see cref="Call"/> once, when the listener is created.
/// </summary>
public sealed class WiredListener
{
    /// <summary>Creates a listener; <paramref name="call"/> receives the target and the event's argument (or the constant).</summary>
    public WiredListener(EngineObject target, string operation, object? argument, bool hasArgument, Action<EngineObject, object?> call)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        HasArgument = hasArgument;
        Call = call;
    }

    /// <summary>The object whose operation is called.</summary>
    public EngineObject Target { get; }

    /// <summary>The operation's name, for messages.</summary>
    public string Operation { get; }

    /// <summary>The constant argument, when the wiring gives one.</summary>
    public object? Argument { get; }

    /// <summary>True when the wiring gives a constant argument.</summary>
    public bool HasArgument { get; }

    /// <summary>Calls the operation on a target.</summary>
    public Action<EngineObject, object?> Call { get; }

    /// <summary>The same wiring aimed at another target (used when a template is copied).</summary>
    public WiredListener WithTarget(EngineObject target) => new(target, Operation, Argument, HasArgument, Call);
}
