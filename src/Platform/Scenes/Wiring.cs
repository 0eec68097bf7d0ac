using Careloom.Platform.Events;

namespace Careloom.Platform.Scenes;

/// <summary>
/// Wires listeners in code exactly as a content file would, with the same checks: for recipes that build scenes
/// to be written, and for tests. Author-side code: a wiring that content could not hold throws.
/// </summary>
public static class Wiring
{
    /// <summary>Adds a listener calling <paramref name="operation"/> on <paramref name="target"/> with the event's argument, or with none.</summary>
    public static WiredListener Wire(this WiredEventBase wiredEvent, SceneTypeRegistry types, EngineObject target, string operation) =>
        Add(wiredEvent, types, target, operation, null, hasArgument: false);

    /// <summary>Adds a listener calling <paramref name="operation"/> on <paramref name="target"/> with a constant argument.</summary>
    public static WiredListener Wire(this WiredEventBase wiredEvent, SceneTypeRegistry types, EngineObject target, string operation, object? argument) =>
        Add(wiredEvent, types, target, operation, argument, hasArgument: true);

    private static WiredListener Add(WiredEventBase wiredEvent, SceneTypeRegistry types, EngineObject target, string operation, object? argument, bool hasArgument)
    {
        ArgumentNullException.ThrowIfNull(wiredEvent);
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(target);
        if (!SceneTypeRegistry.TryGetEventArgument(wiredEvent.GetType(), out var eventArgument))
            throw new ArgumentException($"{wiredEvent.GetType().Name} is not an event content can wire", nameof(wiredEvent));
        if (!types.TryResolveOperation(target.GetType(), operation, eventArgument, hasArgument, out var resolved, out var error))
            throw new ArgumentException(error, nameof(operation));
        if (hasArgument)
        {
            var parameter = resolved.ParameterType!;
            var fits = argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(argument);
            if (!fits)
                throw new ArgumentException($"operation '{operation}' takes a {parameter.Name}, not {argument?.GetType().Name ?? "null"}", nameof(argument));
        }
        var listener = new WiredListener(target, operation, argument, hasArgument, resolved.Call);
        wiredEvent.AddWired(listener);
        return listener;
    }
}
