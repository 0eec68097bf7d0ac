namespace Careloom.Platform.Timeline;

/// <summary>Turns what a track is bound to (an object, a component, a transform) into what the track works on.</summary>
internal static class TimelineBindings
{
    /// <summary><paramref name="value"/> as <paramref name="type"/>: itself, its object, its transform or a component of its object; else null.</summary>
    public static object? Convert(object? value, Type? type)
    {
        if (value is null || type is null)
            return type is null ? value : null;
        if (value is EngineObject engineObject && !engineObject.Exists())
            return null;
        if (type.IsInstanceOfType(value))
            return value;
        var sceneObject = ObjectOf(value);
        if (sceneObject is null)
            return null;
        if (type.IsInstanceOfType(sceneObject))
            return sceneObject;
        if (type.IsInstanceOfType(sceneObject.Transform))
            return sceneObject.Transform;
        foreach (var component in sceneObject.Components)
        {
            if (type.IsInstanceOfType(component) && component.Exists())
                return component;
        }
        return null;
    }

    /// <summary>The signal receivers a track bound to <paramref name="value"/> notifies.</summary>
    public static SignalReceiver[] ReceiversOf(object? value)
    {
        if (value is SignalReceiver receiver)
            return receiver.Exists() ? [receiver] : [];
        var sceneObject = ObjectOf(value);
        if (sceneObject is null)
            return [];
        var found = new List<SignalReceiver>();
        foreach (var component in sceneObject.Components)
        {
            if (component is SignalReceiver r && r.Exists())
                found.Add(r);
        }
        return [.. found];
    }

    private static SceneObject? ObjectOf(object? value) => value switch
    {
        SceneObject o when o.Exists() => o,
        Component c when c.Exists() => c.SceneObject,
        Transform t when t.SceneObject.Exists() => t.SceneObject,
        _ => null,
    };
}
