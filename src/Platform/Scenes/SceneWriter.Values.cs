/*
 * Turns the field values of components, data assets and nested records into JSON nodes, leaving
 * out what a new instance would have anyway. WriteFields and WriteValue call each other down the
 * object graph, and the WriteContext they pass along carries the field path for error messages,
 * the nesting depth and the id table. That table must be complete before the first field is
 * written, since references are looked up in it; it is null when an asset file is written. A value
 * that cannot be written throws, and TryWrite turns the exception into the caller's error text.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Careloom.Platform.Assets;
using Careloom.Platform.Events;

namespace Careloom.Platform.Scenes;

public sealed partial class SceneWriter
{
    /// <summary>
    /// Compares each serialized field with the same field of the cached instance from Fresh, so the
    /// type needs a parameterless constructor and that shared instance must stay unmodified.
    /// </summary>
    private JsonObject WriteFields(object target, WriteContext context)
    {
        var type = target.GetType();
        var fields = SerializedFields.Of(type);
        var fresh = Fresh(type);
        var block = new JsonObject();
        foreach (var field in fields)
        {
            var fieldContext = context.Into(field.Name);
            if (block.ContainsKey(field.Name))
                throw fieldContext.Fail("more than one authored field has this name");
            if (typeof(Delegate).IsAssignableFrom(field.FieldType))
                continue; // code callbacks are not content
            if (target is Models.ModelInstance && field.Name == "built")
                continue; // the load builds the model again: a file that said "built" would get no nodes
            var value = field.GetValue(target);
            // A null where the new instance holds something is not a default: it goes on to be
            // written as JSON null.
            if (IsDefault(value, field.GetValue(fresh)))
                continue;
            var written = WriteValue(value, field.FieldType, fieldContext);
            // A record object is a different reference from the fresh one, so IsDefault lets it
            // through and only the empty result shows that nothing changed. If the fresh field is
            // null, the empty object is kept, because leaving it out would mean null.
            if (written is JsonObject { Count: 0 } && IsRecordType(field.FieldType) && field.GetValue(fresh) is not null)
                continue; // a record whose fields are all at their defaults
            block[field.Name] = written;
        }
        return block;
    }

    private JsonNode? WriteValue(object? value, Type declared, WriteContext context)
    {
        // Each Into adds one to the depth, so a record inside a list costs two levels, one for the
        // element and one for the field. A record that contains itself stops here at depth 65
        // instead of overflowing the stack.
        if (context.Depth > MaxDepth)
            throw context.Fail($"nested deeper than {MaxDepth} levels (a cycle of records?)");
        if (value is null)
            return null;
        // Converters are asked before the built-in cases, first for the declared type and then for
        // the runtime type, so a registered converter can replace the handling of any non-null
        // value below.
        var converter = Types.ConverterFor(declared) ?? Types.ConverterFor(value.GetType());
        if (converter is not null)
            return WriteWith(w => converter.Write(value, w));
        declared = Nullable.GetUnderlyingType(declared) ?? declared;
        switch (value)
        {
            case WiredEventBase wired:
                return WriteEvent(wired, context);
            case bool b:
                return JsonValue.Create(b);
            case string s:
                return JsonValue.Create(s);
            case Enum e:
                return WriteEnum(e, context);
            case float f:
                // JSON has no number for NaN or infinity, so these fail with the field's path.
                return float.IsFinite(f) ? JsonValue.Create(f) : throw context.Fail($"{f} cannot be written");
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : throw context.Fail($"{d} cannot be written");
            case int or long or short or byte or sbyte or ushort or uint or ulong:
                return JsonNode.Parse(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!);
            case Vector2 v2:
                return new JsonArray(v2.X, v2.Y);
            case Vector3 v3:
                return Vector(v3);
            case Vector4 v4:
                return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q:
                return new JsonArray(q.X, q.Y, q.Z, q.W);
            // Must stay ahead of the EngineObject case: a transform is written as a reference to
            // its scene object, which is what the id and template tables are keyed by.
            case Transform transform:
                return WriteReference(transform.SceneObject, context);
            case EngineObject engineObject:
                return WriteReference(engineObject, context);
            case Array array:
                {
                    // The element type only steers the converter lookup for the items; a field
                    // declared as something other than an array falls back to the array's own
                    // element type.
                    var element = declared.IsArray ? declared.GetElementType()! : array.GetType().GetElementType()!;
                    var items = new JsonArray();
                    for (var i = 0; i < array.Length; i++)
                        items.Add(WriteValue(array.GetValue(i), element, context.Into($"[{i}]")));
                    return items;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var element = value.GetType().GetGenericArguments()[0];
                    var items = new JsonArray();
                    for (var i = 0; i < list.Count; i++)
                        items.Add(WriteValue(list[i], element, context.Into($"[{i}]")));
                    return items;
                }
        }
        if (ContentLoad.IsRecordType(value.GetType()))
            return WriteFields(value, context);
        throw context.Fail($"values of type {value.GetType().Name} cannot be written");
    }

    private static JsonNode WriteEnum(Enum value, WriteContext context)
    {
        // A flags value prints as "Read, Write" and each part is checked. A value with bits that
        // no name covers prints as a number such as "7", which is not among the names and fails.
        var text = value.ToString();
        var names = Enum.GetNames(value.GetType());
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (Array.IndexOf(names, part) < 0)
                throw context.Fail($"{value.GetType().Name} value {text} has no name");
        }
        return JsonValue.Create(text);
    }

    /// <summary>
    /// Tries the file's own ids first, so a mapped template that refers to its own objects uses ids
    /// and not its path. Model nodes come next, then inline assets, asset paths and templates;
    /// whatever is left fails.
    /// </summary>
    private JsonObject WriteReference(EngineObject target, WriteContext context)
    {
        if (!target.Exists())
            throw context.Fail($"refers to a destroyed {target.GetType().Name}");
        if (context.Ids is not null && context.Ids.TryGetValue(target, out var id))
            return new JsonObject { ["ref"] = id };
        if (context.Ids is not null && NodeReference(target, context.Ids) is { } node)
            return node;
        switch (target)
        {
            // A path given through MapAsset wins over writing the asset inline.
            case DataAsset asset when !assetPaths.ContainsKey(asset) && InlineAssetAttribute.IsInline(asset.GetType()):
                return WriteInline(asset, context);
            case DataAsset asset:
                return new JsonObject { ["asset"] = AssetPath(asset, context) };
            case SceneObject o when templatePaths.TryGetValue(o, out var path):
                return new JsonObject { ["template"] = path };
            case Component c when c.SceneObject.Parent is null && templatePaths.TryGetValue(c.SceneObject, out var path):
                // The loader finds the root's first component of the field's type: it must be this one.
                foreach (var other in c.SceneObject.Components)
                {
                    if (ReferenceEquals(other, c))
                        break;
                    // The type of the referring field is not known here, so both directions are
                    // checked: an earlier component of a derived type would be picked for a field
                    // of c's type, and one of a base type for a field of that base type.
                    if (other.GetType().IsInstanceOfType(c) || c.GetType().IsInstanceOfType(other))
                        throw context.Fail($"{c.GetType().Name} is not the first of its type on template '{path}'");
                }
                return new JsonObject { ["template"] = path };
            default:
                throw context.Fail($"refers to {target.Describe()}, which is neither in this file nor a mapped template or asset");
        }
    }

    // An object (or a component on one) inside a model built under an object of this file: {"ref": holder, "path": ...}.
    private static JsonObject? NodeReference(EngineObject target, Dictionary<EngineObject, string> ids)
    {
        var node = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (node is null)
            return null;
        // Climbs from the node to the holder, adding names in front. For Lid under Body under a
        // holder Chest with id "Room/Chest", the path grows from "Lid" to "Body/Lid" and the
        // result is ref "Room/Chest" with that path; the holder's own name is not part of it.
        var path = node.Name;
        for (var current = node; current.Parent is { } parent; current = parent)
        {
            if (ids.TryGetValue(parent, out var holderId) && parent.GetComponent<Models.ModelInstance>() is { } instance && instance.Made(current))
            {
                // Returning null sends WriteReference on to its switch, where a component below a
                // parent matches no case and fails.
                if (target is Component component && !IsFirstOfItsType(node, component))
                    return null;
                return new JsonObject { ["ref"] = holderId, ["path"] = path };
            }
            path = parent.Name + "/" + path;
        }
        return null;
    }

    // The loader hands a component field the node's first component of the field's type.
    private static bool IsFirstOfItsType(SceneObject node, Component component)
    {
        foreach (var other in node.Components)
        {
            if (ReferenceEquals(other, component))
                return true;
            if (component.GetType().IsInstanceOfType(other))
                return false;
        }
        return false;
    }

    private JsonObject WriteInline(DataAsset asset, WriteContext context)
    {
        var type = asset.GetType();
        if (context.Ids is not null)
            throw context.Fail($"{type.Name} '{asset.Name}' is written inline, which only asset files allow (map it with MapAsset)");
        if (!Types.IsRegistered(type))
            throw context.Fail($"{type.FullName} is not registered, so the file would not load");
        var entry = new JsonObject { ["type"] = type.FullName };
        if (asset.Name.Length > 0)
            entry["name"] = asset.Name;
        // Passing the same context on keeps the depth counting, so inline assets that refer to
        // each other in a circle also end at MaxDepth.
        var fields = WriteFields(asset, context);
        if (fields.Count > 0)
            entry["fields"] = fields;
        return entry;
    }

    private string AssetPath(DataAsset asset, WriteContext context)
    {
        if (assetPaths.TryGetValue(asset, out var path))
            return path;
        if (asset.AssetPath.Length > 0)
            return asset.AssetPath;
        throw context.Fail($"asset '{asset.Name}' has no path (map it with MapAsset)");
    }

    private JsonObject WriteEvent(WiredEventBase wired, WriteContext context)
    {
        var listeners = new JsonArray();
        for (var i = 0; i < wired.Wired.Count; i++)
        {
            var listener = wired.Wired[i];
            var listenerContext = context.Into($"listeners[{i}]");
            var entry = new JsonObject
            {
                ["target"] = WriteReference(listener.Target, listenerContext.Into("target")),
                ["operation"] = listener.Operation,
            };
            // HasArgument decides, not the value: a null constant is still written as JSON null,
            // which keeps it distinct from a listener without a constant.
            if (listener.HasArgument)
                entry["argument"] = WriteValue(listener.Argument, listener.Argument?.GetType() ?? typeof(object), listenerContext.Into("argument"));
            listeners.Add(entry);
        }
        return new JsonObject { ["listeners"] = listeners };
    }

    /// <summary>
    /// Decides whether a field can be left out. Two empty collections count as equal, but a filled
    /// one is written even if the new instance has the same items. An event without listeners is a
    /// default unless the new instance has null there.
    /// </summary>
    private static bool IsDefault(object? value, object? fresh)
    {
        if (value is null || fresh is null)
            return value is null && fresh is null;
        if (value is WiredEventBase wired)
            return wired.Wired.Count == 0;
        var type = value.GetType();
        if (type != fresh.GetType())
            return false;
        if (type.IsValueType || value is string)
            return value.Equals(fresh);
        if (value is ICollection collection && fresh is ICollection freshCollection)
            return collection.Count == 0 && freshCollection.Count == 0;
        return ReferenceEquals(value, fresh);
    }

    private static bool IsRecordType(Type type) => ContentLoad.IsRecordType(Nullable.GetUnderlyingType(type) ?? type);

    private static JsonArray Vector(Vector3 v) => new(v.X, v.Y, v.Z);

    private static JsonNode WriteWith(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        // The inner using must end before the stream is read, because the JSON writer buffers its
        // output until it is flushed or disposed.
        using (var writer = new Utf8JsonWriter(stream))
            write(writer);
        // Parse returns null for the JSON literal null, so a converter that writes only that is
        // refused here.
        return JsonNode.Parse(stream.ToArray()) ?? throw new ContentException("a writer wrote nothing");
    }
}
