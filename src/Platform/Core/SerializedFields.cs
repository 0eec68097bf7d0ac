using System.Collections.Concurrent;
using System.Reflection;

namespace Careloom.Platform;

/// <summary>The authored fields of a type: public instance fields and non-public ones marked <see cref="SerializedAttribute"/>.</summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    /// <summary>The authored fields of a type, base types first, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type) => cache.GetOrAdd(type, static t => Collect(t));

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(RuntimeOnlyAttribute)))
                    continue;
                if (field.IsPublic || field.IsDefined(typeof(SerializedAttribute)))
                    result.Add(field);
            }
        }
        return [.. result];
    }
}
