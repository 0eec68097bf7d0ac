using System.Collections.Concurrent;
using System.Reflection;

namespace Careloom.Platform.Scenes;

/// <summary>
/// Finds the engine objects reachable from the loaded scenes and from pinned content, following every instance
/// field (private ones too, so a running routine or a cached value keeps what it holds). It never runs user code:
/// it reads fields and array elements only. The world, scenes and content libraries are not followed; they would
/// make everything reachable.
/// </summary>
internal sealed class AssetReferenceWalker
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> referenceCache = new();

    private readonly HashSet<object> visited = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<object> pending = new();
    private readonly int maxVisits;

    public AssetReferenceWalker(int maxVisits = 4_000_000) => this.maxVisits = maxVisits;

    /// <summary>The engine objects reached so far.</summary>
    public HashSet<EngineObject> Reachable { get; } = new(ReferenceEqualityComparer.Instance);

    public void Add(object? root)
    {
        if (root is not null)
            pending.Push(root);
    }

    /// <summary>Walks everything added; false when the graph is larger than the visit limit (the result is then incomplete).</summary>
    public bool Walk()
    {
        while (pending.Count > 0)
        {
            var value = pending.Pop();
            if (!value.GetType().IsValueType && !visited.Add(value))
                continue;
            if (visited.Count > maxVisits)
                return false;
            Visit(value);
        }
        return true;
    }

    private void Visit(object value)
    {
        if (Skipped(value))
            return;
        if (value is EngineObject engineObject)
            Reachable.Add(engineObject);
        if (value is Array array)
        {
            var element = array.GetType().GetElementType()!;
            if (!ContainsReferences(element))
                return;
            foreach (var item in array)
                Add(item);
            return;
        }
        foreach (var field in FieldsOf(value.GetType()))
            Add(field.GetValue(value));
    }

    private static bool Skipped(object value) =>
        value is World or Scene or ISceneSource or IContentProvider or SceneTypeRegistry or string or Type or MemberInfo or Assembly or Module or ParameterInfo or Pointer;

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var level = t; level is not null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (ContainsReferences(field.FieldType))
                    result.Add(field);
            }
        }
        return [.. result];
    });

    private static bool ContainsReferences(Type type) => referenceCache.GetOrAdd(type, static t => Compute(t, 0));

    private static bool Compute(Type type, int depth)
    {
        if (type.IsPointer || type.IsFunctionPointer || type.IsPrimitive || type.IsEnum || type == typeof(string))
            return false;
        if (!type.IsValueType)
            return true;
        if (depth > 16)
            return true;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.FieldType != type && Compute(field.FieldType, depth + 1))
                return true;
        }
        return false;
    }
}
