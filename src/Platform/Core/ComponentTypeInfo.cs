/*
 * Reflects over a component class to learn which per-frame callbacks it overrides, and caches the
 * answer by type for Component.Attach to store.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Careloom.Platform;

/// <summary>Which lifecycle callbacks a component type overrides, resolved once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasAfterRender = Overrides(type, "OnAfterRender");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasAfterRender { get; }

    public static ComponentTypeInfo Of(Type type) => cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        // Stops before Component, whose own empty virtuals must not count; an override inherited
        // from an intermediate base class does.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // GetBaseDefinition traces an override to its first declaration, so a method that
            // merely hides or shares the name is passed over.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }
        return false;
    }
}
