using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Careloom.Platform.Assets;
using Careloom.Platform.Events;

namespace Careloom.Platform.Scenes;

internal sealed partial class ContentLoad
{
    private object? ReadValue(JsonElement json, Type type, ValueContext context)
    {
        var site = context.Site;
        var converter = Types.ConverterFor(type);
        if (converter is not null)
        {
            if (!converter.TryRead(json, type, out var converted, out var error))
                throw Fail(site, error);
            return converted;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return json.ValueKind == JsonValueKind.Null ? null : ReadValue(json, underlying, context);
        if (typeof(WiredEventBase).IsAssignableFrom(type))
            return ReadEvent(json, type, context);
        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(site, "a bool", json),
            };
        }
        if (type == typeof(string))
        {
            return json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected(site, "a string", json),
            };
        }
        if (type.IsEnum)
            return ReadEnum(json, type, site);
        if (type.IsPrimitive)
            return ReadNumber(json, type, site);
        if (type == typeof(Vector2))
            return SceneJson.TryReadVector2(json, out var v2) ? v2 : throw Expected(site, "[x, y]", json);
        if (type == typeof(Vector3))
            return SceneJson.TryReadVector3(json, out var v3) ? v3 : throw Expected(site, "[x, y, z]", json);
        if (type == typeof(Vector4))
            return SceneJson.TryReadVector4(json, out var v4) ? v4 : throw Expected(site, "[x, y, z, w]", json);
        if (type == typeof(Quaternion))
            return SceneJson.TryReadVector4(json, out var q) ? new Quaternion(q.X, q.Y, q.Z, q.W) : throw Expected(site, "[x, y, z, w]", json);
        if (IsReferenceType(type))
            return ReadReference(json, type, context);
        if (type.IsArray)
        {
            if (json.ValueKind == JsonValueKind.Null)
                return null;
            var element = type.GetElementType()!;
            if (type.GetArrayRank() != 1)
                throw Unsupported(site, type);
            var items = ReadItems(json, element, context);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (json.ValueKind == JsonValueKind.Null)
                return null;
            var items = ReadItems(json, type.GetGenericArguments()[0], context);
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items)
                list.Add(item);
            return list;
        }
        if (IsRecordType(type))
            return ReadRecord(json, type, context);
        throw Unsupported(site, type);
    }

    /// <summary>Types whose values are references: engine objects, transforms, and interfaces they implement.</summary>
    internal static bool IsReferenceType(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) ||
        (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type));

    /// <summary>Plain records: structs and classes with a parameterless constructor that are nothing more specific.</summary>
    internal static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
            return false;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type) || IsReferenceType(type))
            return false;
        // Library types (decimal, DateTime, Guid...) keep their state in private fields the format cannot see.
        if (type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            return false;
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return false;
        // State kept only in fields the format cannot see (a record struct's init-only fields) would be lost.
        return SerializedFields.Of(type).Count > 0 || !HasInstanceFields(type);
    }

    private static bool HasInstanceFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0)
                return true;
        }
        return false;
    }

    private List<object?> ReadItems(JsonElement json, Type element, ValueContext context)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw Expected(context.Site, "an array", json);
        if (json.GetArrayLength() > Limits.MaxArrayLength)
            throw Fail(context.Site, $"more than {Limits.MaxArrayLength} elements");
        var items = new List<object?>(json.GetArrayLength());
        var index = 0;
        foreach (var item in json.EnumerateArray())
            items.Add(ReadValue(item, element, context.WithField($"[{index++}]")));
        return items;
    }

    private object? ReadRecord(JsonElement json, Type type, ValueContext context)
    {
        if (json.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return null;
        if (json.ValueKind != JsonValueKind.Object)
            throw Expected(context.Site, "an object", json);
        var record = Construct(type, context.Site);
        var fields = SerializedFields.Of(type);
        foreach (var property in json.EnumerateObject())
        {
            var field = FindField(fields, property.Name, context.Site);
            field.SetValue(record, ReadValue(property.Value, field.FieldType, context.WithField(property.Name)));
        }
        return record;
    }

    private object? ReadReference(JsonElement json, Type type, ValueContext context)
    {
        var site = context.Site;
        if (json.ValueKind == JsonValueKind.Null)
            return null;
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("type", out _) && typeof(DataAsset).IsAssignableFrom(type))
            return ReadInlineAsset(json, type, context);
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("path", out _))
            return ReadNodeReference(json, type, context);
        if (!TrySingleProperty(json, out var property))
            throw Expected(site, "{\"ref\": id}, {\"ref\": id, \"path\": path}, {\"asset\": path}, {\"template\": path} or null", json);
        if (property.Value.ValueKind != JsonValueKind.String)
            throw Fail(site, $"\"{property.Name}\" needs a string");
        var key = property.Value.GetString()!;
        switch (property.Name)
        {
            case "ref":
                {
                    if (context.Graph is null)
                        throw Fail(site, "an asset cannot refer to objects of a scene; use {\"asset\": path} or {\"template\": path}");
                    if (!context.Graph.Ids.TryGetValue(key, out var found))
                        throw Fail(site, $"no object or component with id '{key}' in this file");
                    return Narrow(found, type, $"'{key}'", site);
                }
            case "asset":
                {
                    if (!type.IsAssignableFrom(typeof(DataAsset)) && !typeof(DataAsset).IsAssignableFrom(type) && !type.IsInterface)
                        throw Fail(site, $"a {type.Name} cannot hold an asset");
                    var expected = typeof(DataAsset).IsAssignableFrom(type) ? type : typeof(DataAsset);
                    var asset = RequestAsset(key, expected, site, context.Owner);
                    return Narrow(asset, type, $"asset '{key}'", site);
                }
            case "template":
                {
                    var root = RequestTemplate(key, site);
                    if (typeof(Component).IsAssignableFrom(type))
                    {
                        foreach (var component in root.Components)
                        {
                            if (type.IsInstanceOfType(component))
                                return component;
                        }
                        throw Fail(site, $"template '{key}' has no {type.Name} on its root");
                    }
                    return Narrow(root, type, $"template '{key}'", site);
                }
            default:
                throw Fail(site, $"unknown reference kind \"{property.Name}\"");
        }
    }

    private static object Narrow(EngineObject found, Type type, string what, Site site)
    {
        if (type.IsInstanceOfType(found))
            return found;
        if (found is SceneObject o && type.IsInstanceOfType(o.Transform))
            return o.Transform;
        if (found is SceneObject node && typeof(Component).IsAssignableFrom(type) && what.StartsWith("node ", StringComparison.Ordinal))
        {
            // A model's node holds no authored ids: a component field names the node and takes its component of that type.
            foreach (var component in node.Components)
            {
                if (type.IsInstanceOfType(component))
                    return component;
            }
            throw Fail(site, $"{what} has no {type.Name}");
        }
        throw Fail(site, $"{what} is a {found.GetType().Name}, not a {type.Name}");
    }

    private static bool TrySingleProperty(JsonElement json, out JsonProperty property)
    {
        property = default;
        if (json.ValueKind != JsonValueKind.Object)
            return false;
        var count = 0;
        foreach (var p in json.EnumerateObject())
        {
            property = p;
            count++;
        }
        return count == 1;
    }

    private static object ReadEnum(JsonElement json, Type type, Site site)
    {
        if (json.ValueKind != JsonValueKind.String)
            throw Expected(site, $"a {type.Name} name", json);
        var text = json.GetString()!;
        var names = Enum.GetNames(type);
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        if (parts.Length > 1 && !flags)
            throw Fail(site, $"'{text}' is not a {type.Name} name");
        foreach (var part in parts)
        {
            // Names only: a number would bypass the check that the value is one the code defines.
            if (Array.IndexOf(names, part) < 0)
                throw Fail(site, $"'{part}' is not a {type.Name} name (one of {string.Join(", ", names)})");
        }
        return Enum.Parse(type, text);
    }

    private static object ReadNumber(JsonElement json, Type type, Site site)
    {
        if (json.ValueKind != JsonValueKind.Number)
            throw Expected(site, "a number", json);
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => SceneJson.TryReadFloat(json, out var f) ? f : null,
            TypeCode.Double => json.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Int32 => json.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => json.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => json.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => json.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => json.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt16 => json.TryGetUInt16(out var us) ? us : null,
            TypeCode.UInt32 => json.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => json.TryGetUInt64(out var ul) ? ul : null,
            _ => throw Unsupported(site, type),
        };
        return value ?? throw Fail(site, $"{json.GetRawText()} is not a valid {type.Name}");
    }

    private object ReadEvent(JsonElement json, Type type, ValueContext context)
    {
        var site = context.Site;
        if (!SceneTypeRegistry.TryGetEventArgument(type, out var argumentType))
            throw Unsupported(site, type);
        if (json.ValueKind != JsonValueKind.Object)
            throw Expected(site, "{\"listeners\": [...]}", json);
        CheckKeys(json, site, "listeners");
        var wired = (WiredEventBase)Construct(type, site);
        if (!json.TryGetProperty("listeners", out var listeners))
            return wired;
        if (listeners.ValueKind != JsonValueKind.Array)
            throw Expected(site.WithField("listeners"), "an array", listeners);
        CheckLength(listeners, site, "listeners");
        var index = 0;
        foreach (var entry in listeners.EnumerateArray())
        {
            var entryContext = context.WithField($"listeners[{index++}]");
            wired.AddWired(ReadListener(entry, argumentType, entryContext));
        }
        return wired;
    }

    private WiredListener ReadListener(JsonElement entry, Type? eventArgument, ValueContext context)
    {
        var site = context.Site;
        if (entry.ValueKind != JsonValueKind.Object)
            throw Expected(site, "a listener object", entry);
        CheckKeys(entry, site, "target", "operation", "argument");
        if (!entry.TryGetProperty("target", out var targetJson) || !TrySingleProperty(targetJson, out var targetKey) ||
            targetKey.Name is not ("ref" or "asset") || targetKey.Value.ValueKind != JsonValueKind.String)
            throw Fail(site.WithField("target"), "expected {\"ref\": id} or {\"asset\": path}");
        var target = (EngineObject)ReadReference(targetJson, typeof(EngineObject), context.WithField("target"))!;
        if (!entry.TryGetProperty("operation", out var operationJson) || operationJson.ValueKind != JsonValueKind.String)
            throw Fail(site.WithField("operation"), "expected the operation's name");
        var name = operationJson.GetString()!;
        var hasArgument = entry.TryGetProperty("argument", out var argumentJson);
        if (!Types.TryResolveOperation(target.GetType(), name, eventArgument, hasArgument, out var operation, out var error))
            throw Fail(site.WithField("operation"), error);
        var argument = hasArgument ? ReadValue(argumentJson, operation.ParameterType!, context.WithField("argument")) : null;
        return new WiredListener(target, name, argument, hasArgument, operation.Call);
    }

    private static ContentException Expected(Site site, string what, JsonElement got) =>
        Fail(site, $"expected {what}, got {SceneJson.Describe(got)}");

    private static ContentException Unsupported(Site site, Type type) =>
        Fail(site, $"values of type {type.Name} cannot be authored");

    private readonly record struct ValueContext(Site Site, FileGraph? Graph, StagedAsset? Owner)
    {
        public ValueContext WithField(string field) => this with { Site = Site.WithField(field) };
    }
}
