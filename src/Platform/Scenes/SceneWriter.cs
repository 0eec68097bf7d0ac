using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Careloom.Platform.Assets;

namespace Careloom.Platform.Scenes;

/// <summary>
/// Writes scenes, templates and data assets built in code to content files that <see cref="ContentLibrary"/>
/// loads: the content build's recipes use it, so that wiring is checked by the compiler. Objects are written
/// depth first with their components in order; only fields that differ from a new instance are written.
/// References to objects outside the written tree must be templates (<see cref="MapTemplate"/>) and references
/// to assets need a path (<see cref="MapAsset"/>, or the path an asset was loaded from).
/// </summary>
public sealed partial class SceneWriter
{
    private const int MaxDepth = 64;

    private readonly Dictionary<DataAsset, string> assetPaths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, string> templatePaths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, object> freshInstances = [];

    /// <summary>A writer for content whose types are in <paramref name="types"/>.</summary>
    public SceneWriter(SceneTypeRegistry types) => Types = types ?? throw new ArgumentNullException(nameof(types));

    /// <summary>The registry the written files will be loaded with.</summary>
    public SceneTypeRegistry Types { get; }

    /// <summary>Says where an asset's file is, so references to it can be written.</summary>
    public void MapAsset(DataAsset asset, string path)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!ContentPath.TryValidate(path, out var error))
            throw new ArgumentException(error, nameof(path));
        assetPaths[asset] = path;
    }

    /// <summary>Says where a template's file is, so references to its root (or its root's components) can be written.</summary>
    public void MapTemplate(SceneObject template, string path)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!ContentPath.TryValidate(path, out var error))
            throw new ArgumentException(error, nameof(path));
        templatePaths[template] = path;
    }

    /// <summary>Writes a scene with these root objects.</summary>
    public bool TryWriteScene(IEnumerable<SceneObject> roots, [NotNullWhen(true)] out string? json, out string error) =>
        TryWrite(() => WriteObjects(SceneFormat.Scene, [.. roots]), out json, out error);

    /// <summary>Writes a scene with the roots of a loaded scene.</summary>
    public bool TryWriteScene(Scene scene, [NotNullWhen(true)] out string? json, out string error)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return TryWriteScene(scene.Roots, out json, out error);
    }

    /// <summary>Writes a template whose root is <paramref name="template"/>.</summary>
    public bool TryWriteTemplate(SceneObject template, [NotNullWhen(true)] out string? json, out string error)
    {
        ArgumentNullException.ThrowIfNull(template);
        return TryWrite(() => WriteObjects(SceneFormat.Template, [template]), out json, out error);
    }

    /// <summary>Writes a data asset.</summary>
    public bool TryWriteAsset(DataAsset asset, [NotNullWhen(true)] out string? json, out string error)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return TryWrite(() => WriteAsset(asset), out json, out error);
    }

    private static bool TryWrite(Func<JsonObject> write, [NotNullWhen(true)] out string? json, out string error)
    {
        try
        {
            json = JsonPrinter.Print(write());
            error = string.Empty;
            return true;
        }
        catch (Exception e)
        {
            // A converter or rect writer of another part may throw; the recipe still gets one message.
            json = null;
            error = e is ContentException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    private JsonObject WriteObjects(string format, List<SceneObject> roots)
    {
        var ids = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        var used = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<SceneObject>();
        foreach (var root in roots)
        {
            if (!root.Exists())
                throw new ContentException($"root '{root.Name}' is destroyed");
            AssignIds(root, null, ids, used, order);
        }
        var objects = new JsonArray();
        foreach (var o in order)
            objects.Add(WriteObject(o, ids));
        return new JsonObject { ["format"] = format, ["objects"] = objects };
    }

    private static void AssignIds(SceneObject o, string? parentId, Dictionary<EngineObject, string> ids, HashSet<string> used, List<SceneObject> order)
    {
        if (string.IsNullOrEmpty(o.Name) || o.Name.Contains('/', StringComparison.Ordinal))
            throw new ContentException($"object '{o.Path}': a name must be non-empty and without '/'");
        var id = Unique(parentId is null ? o.Name : parentId + "/" + o.Name, used);
        ids.Add(o, id);
        order.Add(o);
        foreach (var component in o.Components)
        {
            if (component.Exists())
                ids.Add(component, Unique(id + ":" + component.GetType().Name, used));
        }
        foreach (var child in o.Children)
        {
            if (child.Exists())
                AssignIds(child, id, ids, used, order);
        }
    }

    private static string Unique(string id, HashSet<string> used)
    {
        var candidate = id;
        for (var n = 2; !used.Add(candidate); n++)
            candidate = $"{id}#{n}";
        return candidate;
    }

    private JsonObject WriteObject(SceneObject o, Dictionary<EngineObject, string> ids)
    {
        var where = $"object '{ids[o]}'";
        var entry = new JsonObject { ["id"] = ids[o], ["name"] = o.Name };
        if (o.Parent is not null)
            entry["parent"] = ids[o.Parent];
        if (!o.ActiveSelf)
            entry["active"] = false;
        if (o.Layer != 0)
            entry["layer"] = o.Layer;
        var transform = WriteTransform(o.Transform);
        if (transform.Count > 0)
            entry["transform"] = transform;
        if (o.Transform.GetType() != typeof(Transform))
        {
            var writer = Types.TransformWriter;
            if (writer is null || !writer.CanWrite(o.Transform))
                throw new ContentException($"{where}: no writer is registered for its {o.Transform.GetType().Name}");
            entry["rect"] = WriteWith(w => writer.Write(o.Transform, w));
        }
        var components = new JsonArray();
        foreach (var component in o.Components)
        {
            if (component.Exists())
                components.Add(WriteComponent(component, ids, where));
        }
        if (components.Count > 0)
            entry["components"] = components;
        return entry;
    }

    private static JsonObject WriteTransform(Transform transform)
    {
        var block = new JsonObject();
        if (transform.LocalPosition != System.Numerics.Vector3.Zero)
            block["position"] = Vector(transform.LocalPosition);
        if (!transform.LocalRotation.IsIdentity)
        {
            // Angles come back from a quaternion with float noise (9.999999); a ten-thousandth of a degree is plenty.
            var euler = transform.LocalEulerAngles;
            block["rotation"] = Vector(new System.Numerics.Vector3(Round(euler.X), Round(euler.Y), Round(euler.Z)));
        }
        if (transform.LocalScale != System.Numerics.Vector3.One)
            block["scale"] = Vector(transform.LocalScale);
        return block;
    }

    private static float Round(float degrees)
    {
        var rounded = (float)Math.Round(degrees, 4);
        return rounded is 0f or 360f ? 0f : rounded;
    }

    private JsonObject WriteComponent(Component component, Dictionary<EngineObject, string> ids, string where)
    {
        var type = component.GetType();
        var site = $"{where}, component '{type.Name}'";
        if (!Types.IsRegistered(type))
            throw new ContentException($"{site}: {type.FullName} is not registered, so the file would not load");
        var entry = new JsonObject { ["id"] = ids[component], ["type"] = type.FullName };
        if (!component.Enabled)
            entry["enabled"] = false;
        var fields = WriteFields(component, new WriteContext(site, ids, 0));
        if (fields.Count > 0)
            entry["fields"] = fields;
        return entry;
    }

    private JsonObject WriteAsset(DataAsset asset)
    {
        var type = asset.GetType();
        var site = $"asset '{asset.Name}'";
        if (!Types.IsRegistered(type))
            throw new ContentException($"{site}: {type.FullName} is not registered, so the file would not load");
        var entry = new JsonObject { ["format"] = SceneFormat.Asset, ["type"] = type.FullName, ["name"] = asset.Name };
        var context = new WriteContext(site, null, 0);
        var fields = WriteFields(asset, context);
        if (asset is Rendering.Material material)
            WriteMaterialBlocks(material, fields, context);
        if (fields.Count > 0)
            entry["fields"] = fields;
        return entry;
    }

    private object Fresh(Type type)
    {
        if (!freshInstances.TryGetValue(type, out var fresh))
        {
            fresh = Activator.CreateInstance(type, nonPublic: true)!;
            freshInstances.Add(type, fresh);
        }
        return fresh;
    }

    private readonly record struct WriteContext(string Site, Dictionary<EngineObject, string>? Ids, int Depth, string? Field = null)
    {
        public WriteContext Into(string field) => this with
        {
            Field = Field is null ? field : field.StartsWith('[') ? Field + field : Field + "." + field,
            Depth = Depth + 1,
        };

        public ContentException Fail(string problem) =>
            new(Field is null ? $"{Site}: {problem}" : $"{Site}, field '{Field}': {problem}");
    }
}
