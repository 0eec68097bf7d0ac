using System.Collections;
using Careloom.Platform.Events;

namespace Careloom.Platform;

/// <summary>
/// Deep copy of an object hierarchy: objects, transforms and components with their authored fields. References to
/// objects and components inside the original point into the copy; references outside it (assets, other scenes)
/// are kept. Lists, arrays and plain data records are copied; code listeners and delegates are not.
/// </summary>
internal static class TemplateCopier
{
    public static SceneObject Copy(SceneObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(original, map);
        foreach (var (from, to) in map)
        {
            if (from is Component source && to is Component target)
                CopyFields(source, target, map);
        }
        return copy;
    }

    private static SceneObject CopyObjects(SceneObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = original.Transform is ICopyableTransform copyable
            ? new SceneObject(original.Name, copyable.CreateFor)
            : new SceneObject(original.Name);
        copy.ActivateFlagOnly(original.ActiveSelf);
        copy.Layer = original.Layer;
        CopyTransform(original.Transform, copy.Transform);
        map[original] = copy;
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed)
                continue;
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            clone.Name = component.Name;
            clone.SetEnabledFlagOnly(component.Enabled);
            copy.AddComponent(clone);
            map[component] = clone;
        }
        foreach (var child in original.Children)
        {
            if (child.IsDestroyed)
                continue;
            var childCopy = CopyObjects(child, map);
            copy.AttachChild(childCopy);
        }
        return copy;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (from is ICopyableTransform copyable)
            copyable.CopyTo(to);
    }

    private static void CopyFields(object source, object target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in SerializedFields.Of(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map, depth: 0));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Transform transform:
                // A transform is not an engine object of its own: it follows its object into the copy.
                return map.TryGetValue(transform.SceneObject, out var owner) ? ((SceneObject)owner).Transform : transform;
            case string:
                return value;
            case Delegate:
                return null;
            case WiredEventBase wired:
                return wired.CopyWith(o => map.TryGetValue(o, out var m) ? m : o);
        }
        var type = value.GetType();
        if (type.IsValueType || depth > 32)
            return value;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), element, map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
                copy.Add(CopyValue(item, element, map, depth + 1));
            return copy;
        }
        if (type.GetConstructor(Type.EmptyTypes) is not null && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            // A plain authored record: copy its authored fields.
            var copy = Activator.CreateInstance(type)!;
            foreach (var field in SerializedFields.Of(type))
                field.SetValue(copy, CopyValue(field.GetValue(value), field.FieldType, map, depth + 1));
            return copy;
        }
        return value;
    }
}

/// <summary>A transform kind with more state than position, rotation and scale (rect transforms).</summary>
internal interface ICopyableTransform
{
    /// <summary>Makes an empty transform of the same kind for a new object.</summary>
    Transform CreateFor(SceneObject owner);

    /// <summary>Copies the extra state onto a transform of the same kind.</summary>
    void CopyTo(Transform target);
}
