using System.Text.Json;
using Careloom.Platform.Assets;

namespace Careloom.Platform.Scenes;

/// <summary>
/// One load: reads a scene, template or asset file and everything it needs, builds it all inert (detached objects,
/// assets not yet loaded) and checks every value. Nothing reaches the library or a world until <see cref="Commit"/>;
/// the first fault ends the load with one message naming the file, the object and the field.
/// </summary>
internal sealed partial class ContentLoad : IDisposable
{
    private const int MaxIdLength = 256;

    private readonly ContentLibrary library;
    private readonly List<JsonDocument> documents = [];
    private readonly Dictionary<string, StagedAsset> stagedAssets = new(StringComparer.Ordinal);
    private readonly List<StagedAsset> stagedAssetOrder = [];
    private readonly Dictionary<string, SceneObject> stagedTemplates = new(StringComparer.Ordinal);
    private readonly List<FieldJob> jobs = [];
    private readonly List<StagedAsset> inlineAssets = [];
    private readonly List<(IContentValidation Value, Site Site)> validations = [];
    private int filesRead;

    public ContentLoad(ContentLibrary library)
    {
        this.library = library;
        Generation = library.Generation;
    }

    /// <summary>The library's generation when the load began; a commit after it changed must check again.</summary>
    public int Generation { get; }

    /// <summary>Faults that do not fail the load (material values), logged as warnings when it commits.</summary>
    public List<string> Warnings { get; } = [];

    private SceneTypeRegistry Types => library.Types;

    private ContentLimits Limits => library.Limits;

    /// <summary>Reads a scene file and all it needs; throws <see cref="ContentException"/> on the first fault.</summary>
    public FileGraph LoadScene(string path)
    {
        var root = ReadDocument(path, SceneFormat.Scene, requestedBy: null);
        var graph = ParseObjects(path, root, template: false, neededBy: null);
        Run();
        return graph;
    }

    /// <summary>Reads a template file and all it needs.</summary>
    public SceneObject LoadTemplate(string path)
    {
        var template = RequestTemplate(path, null);
        Run();
        return template;
    }

    /// <summary>Reads an asset file and all it needs.</summary>
    public DataAsset LoadAsset(string path)
    {
        var asset = RequestAsset(path, typeof(DataAsset), null, null);
        Run();
        return asset;
    }

    /// <summary>
    /// Hands the new assets and templates to the library and loads the assets, each after the assets it refers to
    /// (a cycle is entered where the walk first meets it).
    /// </summary>
    public void Commit()
    {
        foreach (var staged in stagedAssetOrder)
            library.AddLoaded(staged.Path, staged.Asset);
        foreach (var staged in inlineAssets)
            library.AddInline(staged.Path, staged.Asset);
        foreach (var (path, template) in stagedTemplates)
            library.AddLoaded(path, template);
        library.Generation++;
        var order = new List<DataAsset>(stagedAssetOrder.Count);
        var visited = new HashSet<StagedAsset>();
        var stack = new Stack<(StagedAsset Asset, int Next)>();
        foreach (var start in stagedAssetOrder)
        {
            if (!visited.Add(start))
                continue;
            stack.Push((start, 0));
            while (stack.Count > 0)
            {
                var (current, next) = stack.Pop();
                if (next < current.Dependencies.Count)
                {
                    stack.Push((current, next + 1));
                    var dependency = current.Dependencies[next];
                    if (visited.Add(dependency))
                        stack.Push((dependency, 0));
                    continue;
                }
                order.Add(current.Asset);
            }
        }
        foreach (var asset in order)
        {
            if (asset is IContentFileUser user)
                user.UseContentFiles(library.Files);
            asset.Load();
        }
        foreach (var warning in Warnings)
            Logging.Log.Warning(warning);
    }

    public void Dispose()
    {
        foreach (var document in documents)
            document.Dispose();
        documents.Clear();
    }

    private void Run()
    {
        // Jobs may add jobs (a field names an asset not seen yet); the loop, not recursion, follows the chain.
        for (var i = 0; i < jobs.Count; i++)
            RunJob(jobs[i]);
        jobs.Clear();
        ResolveModelClips();
        Validate();
    }

    private void Validate()
    {
        if (validations.Count == 0)
            return;
        var context = new ContentValidationContext(library.Files);
        foreach (var (value, site) in validations)
        {
            bool valid;
            string problem;
            try
            {
                valid = value.Validate(context, out problem);
            }
            catch (Exception e)
            {
                throw Fail(site, $"{e.GetType().Name}: {e.Message}");
            }
            if (!valid)
                throw Fail(site, problem);
        }
        validations.Clear();
    }

    private JsonElement ReadDocument(string path, string format, Site? requestedBy)
    {
        if (!ContentPath.TryValidate(path, out var pathError))
            throw Fail(requestedBy, pathError);
        if (++filesRead > Limits.MaxFilesPerLoad)
            throw Fail(requestedBy, $"the load needs more than {Limits.MaxFilesPerLoad} files");
        if (!library.Files.TryRead(path, Limits.MaxFileBytes, out var bytes, out var readError))
            throw Fail(requestedBy, readError);
        JsonDocument document;
        try
        {
            // Editors on some systems start UTF-8 files with a byte order mark; the JSON reader does not skip it.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                text = text[3..];
            document = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                MaxDepth = Limits.MaxDepth,
                AllowDuplicateProperties = false,
                CommentHandling = JsonCommentHandling.Disallow,
            });
        }
        catch (JsonException e)
        {
            throw Fail(requestedBy, $"{path} is not valid JSON: {e.Message}");
        }
        documents.Add(document);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail(requestedBy, $"{path}: expected a JSON object, got {SceneJson.Describe(root)}");
        if (!root.TryGetProperty("format", out var formatValue) || formatValue.ValueKind != JsonValueKind.String)
            throw Fail(requestedBy, $"{path}: no \"format\" string (expected \"{format}\")");
        var found = formatValue.GetString();
        if (found != format)
            throw Fail(requestedBy, $"{path}: format \"{found}\" where \"{format}\" was expected");
        return root;
    }

    private FileGraph ParseObjects(string path, JsonElement root, bool template, string? neededBy)
    {
        var fileSite = new Site(path, null, neededBy);
        CheckKeys(root, fileSite, "format", "objects");
        var graph = new FileGraph(path);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fail(fileSite, "no \"objects\" array");
        CheckLength(objects, fileSite, "objects");
        var labels = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        var index = 0;
        foreach (var entry in objects.EnumerateArray())
        {
            var entrySite = new Site(path, $"objects[{index}]", neededBy);
            if (entry.ValueKind != JsonValueKind.Object)
                throw Fail(entrySite, $"expected an object, got {SceneJson.Describe(entry)}");
            var name = entry.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String ? nameValue.GetString()! : null;
            if (string.IsNullOrEmpty(name) || name.Contains('/', StringComparison.Ordinal))
                throw Fail(entrySite, "\"name\" must be a non-empty string without '/'");
            var nameSite = new Site(path, $"object '{name}'", neededBy);
            CheckKeys(entry, nameSite, "id", "name", "parent", "active", "layer", "transform", "rect", "components");

            SceneObject? parent = null;
            if (entry.TryGetProperty("parent", out var parentValue) && parentValue.ValueKind != JsonValueKind.Null)
            {
                if (parentValue.ValueKind != JsonValueKind.String)
                    throw Fail(nameSite.WithField("parent"), "must be the id of an earlier object");
                // Parents come first, so the hierarchy can have no cycle.
                if (!graph.Ids.TryGetValue(parentValue.GetString()!, out var parentObject) || parentObject is not SceneObject p)
                    throw Fail(nameSite.WithField("parent"), $"'{parentValue.GetString()}' is not an earlier object of this file");
                parent = p;
            }
            var label = parent is null ? name : labels[parent] + "/" + name;
            var site = new Site(path, $"object '{label}'", neededBy);
            var id = ReadId(entry, site, required: true)!;
            if (graph.Ids.ContainsKey(id))
                throw Fail(site.WithField("id"), $"'{id}' is used twice in this file");
            if (template && (index == 0) != (parent is null))
                throw Fail(site, index == 0 ? "a template's first object is its root and has no parent" : "a template has one root: every other object needs a parent");

            var active = ReadBool(entry, "active", site, fallback: true);
            var sceneObject = CreateObject(entry, name, site);
            sceneObject.ActivateFlagOnly(active);
            sceneObject.Layer = ReadLayer(entry, site);
            if (parent is null)
                graph.Roots.Add(sceneObject);
            else
                parent.AttachChild(sceneObject);
            graph.Ids.Add(id, sceneObject);
            labels.Add(sceneObject, label);

            if (entry.TryGetProperty("components", out var components))
                ParseComponents(components, sceneObject, site, graph, neededBy);
            index++;
        }
        if (template && graph.Roots.Count != 1)
            throw Fail(fileSite, "a template needs exactly one root object");
        return graph;
    }

    private SceneObject CreateObject(JsonElement entry, string name, Site site)
    {
        SceneObject created;
        if (entry.TryGetProperty("rect", out var rect))
        {
            var reader = Types.TransformReader
                ?? throw Fail(site.WithField("rect"), "no rect transform reader is registered");
            // The reader is code of another part of the platform: what it throws becomes this file's message.
            var rectSite = site.WithField("rect");
            object? data;
            try
            {
                if (!reader.TryParse(rect, out data, out var rectError))
                    throw Fail(rectSite, rectError);
                created = new SceneObject(name, owner => reader.Create(owner));
            }
            catch (Exception e) when (e is not ContentException)
            {
                throw Fail(rectSite, $"{e.GetType().Name}: {e.Message}");
            }
            ApplyTransform(entry, created.Transform, site);
            try
            {
                reader.Apply(created.Transform, data);
            }
            catch (Exception e) when (e is not ContentException)
            {
                throw Fail(rectSite, $"{e.GetType().Name}: {e.Message}");
            }
            return created;
        }
        created = new SceneObject(name);
        ApplyTransform(entry, created.Transform, site);
        return created;
    }

    private void ApplyTransform(JsonElement entry, Transform transform, Site site)
    {
        if (!entry.TryGetProperty("transform", out var block))
            return;
        var blockSite = site.WithField("transform");
        if (block.ValueKind != JsonValueKind.Object)
            throw Fail(blockSite, $"expected an object, got {SceneJson.Describe(block)}");
        CheckKeys(block, blockSite, "position", "rotation", "scale");
        if (block.TryGetProperty("position", out var position))
            transform.LocalPosition = ReadVector3(position, site.WithField("transform.position"));
        if (block.TryGetProperty("rotation", out var rotation))
            transform.LocalEulerAngles = ReadVector3(rotation, site.WithField("transform.rotation"));
        if (block.TryGetProperty("scale", out var scale))
            transform.LocalScale = ReadVector3(scale, site.WithField("transform.scale"));
    }

    private static System.Numerics.Vector3 ReadVector3(JsonElement json, Site site) =>
        SceneJson.TryReadVector3(json, out var value) ? value : throw Fail(site, $"expected [x, y, z], got {SceneJson.Describe(json)}");

    private void ParseComponents(JsonElement components, SceneObject owner, Site site, FileGraph graph, string? neededBy)
    {
        if (components.ValueKind != JsonValueKind.Array)
            throw Fail(site.WithField("components"), "expected an array");
        CheckLength(components, site, "components");
        var index = 0;
        foreach (var entry in components.EnumerateArray())
        {
            var entrySite = site.WithField($"components[{index++}]");
            if (entry.ValueKind != JsonValueKind.Object)
                throw Fail(entrySite, $"expected an object, got {SceneJson.Describe(entry)}");
            CheckKeys(entry, entrySite, "id", "type", "enabled", "fields");
            var typeName = entry.TryGetProperty("type", out var typeValue) && typeValue.ValueKind == JsonValueKind.String ? typeValue.GetString()! : null;
            if (typeName is null)
                throw Fail(entrySite, "no \"type\" string");
            if (!Types.TryGetType(typeName, out var type))
                throw Fail(entrySite, $"type '{typeName}' is not a registered component type");
            if (!typeof(Component).IsAssignableFrom(type))
                throw Fail(entrySite, $"'{typeName}' is a data asset type, not a component type");
            var componentSite = new Site(site.File, $"{site.Where}, component '{type.Name}'", neededBy);
            var id = ReadId(entry, componentSite, required: false);
            if (id is not null && graph.Ids.ContainsKey(id))
                throw Fail(componentSite.WithField("id"), $"'{id}' is used twice in this file");
            var enabled = ReadBool(entry, "enabled", componentSite, fallback: true);
            var component = (Component)Construct(type, componentSite);
            component.SetEnabledFlagOnly(enabled);
            owner.AddComponent(component);
            graph.Components.Add(component);
            if (id is not null)
                graph.Ids.Add(id, component);
            if (entry.TryGetProperty("fields", out var fields))
                jobs.Add(new FieldJob(component, fields, componentSite, graph, null));
            if (component is IContentValidation validation)
                validations.Add((validation, componentSite));
        }
    }

    private string? ReadId(JsonElement entry, Site site, bool required)
    {
        if (!entry.TryGetProperty("id", out var idValue))
            return required ? throw Fail(site.WithField("id"), "missing") : null;
        if (idValue.ValueKind != JsonValueKind.String || idValue.GetString() is not { Length: > 0 and <= MaxIdLength } id)
            throw Fail(site.WithField("id"), $"must be a non-empty string of at most {MaxIdLength} characters");
        return id;
    }

    private static bool ReadBool(JsonElement entry, string key, Site site, bool fallback)
    {
        if (!entry.TryGetProperty(key, out var value))
            return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(site.WithField(key), $"expected a bool, got {SceneJson.Describe(value)}"),
        };
    }

    private static int ReadLayer(JsonElement entry, Site site)
    {
        if (!entry.TryGetProperty("layer", out var value))
            return 0;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var layer) || layer < 0 || layer > SceneObject.MaxLayer)
            throw Fail(site.WithField("layer"), $"expected a whole number from 0 to {SceneObject.MaxLayer}, got {SceneJson.Describe(value)}");
        return layer;
    }

    private static object Construct(Type type, Site site)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : e;
            throw Fail(site, $"constructor of {type.Name} failed: {inner.Message}");
        }
    }

    private DataAsset RequestAsset(string path, Type expected, Site? from, StagedAsset? owner)
    {
        if (!ContentPath.TryValidate(path, out var pathError))
            throw Fail(from, pathError);
        DataAsset? asset = null;
        if (stagedAssets.TryGetValue(path, out var staged))
        {
            asset = staged.Asset;
        }
        else if (library.TryGetLoaded(path, out var loaded))
        {
            asset = loaded as DataAsset ?? throw Fail(from, $"'{path}' is a template, not an asset");
        }
        else if (IsModelPath(path))
        {
            asset = StageModel(path, from);
            staged = stagedAssets[path];
        }
        else
        {
            var root = ReadDocument(path, SceneFormat.Asset, from);
            var fileSite = new Site(path, null, from?.Describe());
            CheckKeys(root, fileSite, "format", "type", "name", "fields");
            var typeName = root.TryGetProperty("type", out var typeValue) && typeValue.ValueKind == JsonValueKind.String ? typeValue.GetString()! : null;
            if (typeName is null)
                throw Fail(fileSite, "no \"type\" string");
            if (!Types.TryGetType(typeName, out var type))
                throw Fail(fileSite, $"type '{typeName}' is not a registered data asset type");
            if (!typeof(DataAsset).IsAssignableFrom(type))
                throw Fail(fileSite, $"'{typeName}' is a component type, not a data asset type");
            var name = World.SceneNameFromPath(path);
            if (root.TryGetProperty("name", out var nameValue))
            {
                name = nameValue.ValueKind == JsonValueKind.String ? nameValue.GetString()! : throw Fail(fileSite.WithField("name"), "expected a string");
            }
            var site = new Site(path, $"asset '{name}'", from?.Describe());
            asset = (DataAsset)Construct(type, site);
            asset.Name = name;
            asset.AssetPath = path;
            staged = new StagedAsset(path, asset);
            stagedAssets.Add(path, staged);
            stagedAssetOrder.Add(staged);
            if (root.TryGetProperty("fields", out var fields))
                jobs.Add(new FieldJob(asset, fields, site, null, staged));
            if (asset is IContentValidation validation)
                validations.Add((validation, site));
        }
        if (!expected.IsInstanceOfType(asset))
            throw Fail(from, $"asset '{path}' is a {asset.GetType().Name}, not a {expected.Name}");
        if (owner is not null && staged is not null)
            owner.Dependencies.Add(staged);
        return asset;
    }

    /// <summary>An asset written inside the asset file being read: staged with that file, loaded before its owner.</summary>
    private DataAsset ReadInlineAsset(JsonElement json, Type expected, ValueContext context)
    {
        var site = context.Site;
        if (context.Owner is not { } owner)
            throw Fail(site, "inline assets belong in asset files; refer to one here with {\"asset\": path}");
        CheckKeys(json, site, "type", "name", "fields");
        var typeName = json.GetProperty("type") is { ValueKind: JsonValueKind.String } typeValue ? typeValue.GetString()! : throw Fail(site.WithField("type"), "expected a type name");
        if (!Types.TryGetType(typeName, out var type))
            throw Fail(site, $"type '{typeName}' is not a registered data asset type");
        if (!typeof(DataAsset).IsAssignableFrom(type))
            throw Fail(site, $"'{typeName}' is a component type, not a data asset type");
        if (!InlineAssetAttribute.IsInline(type))
            throw Fail(site, $"a {type.Name} is not written inline; put it in a file of its own and refer to it with {{\"asset\": path}}");
        if (!expected.IsAssignableFrom(type))
            throw Fail(site, $"a {type.Name} does not fit a field of type {expected.Name}");
        var name = string.Empty;
        if (json.TryGetProperty("name", out var nameValue))
            name = nameValue.ValueKind == JsonValueKind.String ? nameValue.GetString()! : throw Fail(site.WithField("name"), "expected a string");
        var asset = (DataAsset)Construct(type, site);
        asset.Name = name;
        asset.AssetPath = owner.Path;
        var staged = new StagedAsset(owner.Path, asset);
        inlineAssets.Add(staged);
        owner.Dependencies.Add(staged);
        var inlineSite = site with { Where = $"{site.Where}, field '{site.Field}' ({type.Name} '{name}')", Field = null };
        if (json.TryGetProperty("fields", out var fields))
            jobs.Add(new FieldJob(asset, fields, inlineSite, null, staged));
        if (asset is IContentValidation validation)
            validations.Add((validation, inlineSite));
        return asset;
    }

    private SceneObject RequestTemplate(string path, Site? from)
    {
        if (!ContentPath.TryValidate(path, out var pathError))
            throw Fail(from, pathError);
        if (stagedTemplates.TryGetValue(path, out var staged))
            return staged;
        if (library.TryGetLoaded(path, out var loaded))
            return loaded as SceneObject ?? throw Fail(from, $"'{path}' is an asset, not a template");
        var root = ReadDocument(path, SceneFormat.Template, from);
        // Staged before its fields are read, so a template may refer to itself or to templates that refer back.
        var graph = ParseObjects(path, root, template: true, neededBy: from?.Describe());
        var template = graph.Roots[0];
        stagedTemplates.Add(path, template);
        return template;
    }

    private void RunJob(FieldJob job)
    {
        if (job.Fields.ValueKind != JsonValueKind.Object)
            throw Fail(job.Site.WithField("fields"), $"expected an object, got {SceneJson.Describe(job.Fields)}");
        var target = job.Target;
        var fields = SerializedFields.Of(target.GetType());
        foreach (var property in job.Fields.EnumerateObject())
        {
            var context = new ValueContext(job.Site.WithField(property.Name), job.Graph, job.Owner);
            if (target is Rendering.Material material && IsMaterialBlock(property.Name))
            {
                ReadMaterialBlock(material, property.Name, property.Value, context);
                continue;
            }
            var field = FindField(fields, property.Name, job.Site);
            try
            {
                field.SetValue(target, ReadValue(property.Value, field.FieldType, context));
            }
            catch (Exception e) when (e is not ContentException)
            {
                // A converter or a setter of platform code elsewhere threw: still one message with its place.
                throw Fail(context.Site, $"{e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static System.Reflection.FieldInfo FindField(IReadOnlyList<System.Reflection.FieldInfo> fields, string name, Site site)
    {
        System.Reflection.FieldInfo? found = null;
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i].Name != name)
                continue;
            if (found is not null)
                throw Fail(site.WithField(name), "more than one authored field has this name");
            found = fields[i];
        }
        return found ?? throw Fail(site.WithField(name), "no such field");
    }

    private void CheckKeys(JsonElement json, Site site, params ReadOnlySpan<string> allowed)
    {
        foreach (var property in json.EnumerateObject())
        {
            if (!allowed.Contains(property.Name))
                throw Fail(site.WithField(property.Name), "unknown key");
        }
    }

    private void CheckLength(JsonElement array, Site site, string what)
    {
        if (array.GetArrayLength() > Limits.MaxArrayLength)
            throw Fail(site.WithField(what), $"more than {Limits.MaxArrayLength} elements");
    }

    private static ContentException Fail(Site? site, string problem) =>
        new(site is { } s ? s.Message(problem) : problem);

    /// <summary>Where a value sits: file, object or asset, field path, and who needed the file.</summary>
    internal readonly record struct Site(string File, string? Where, string? NeededBy, string? Field = null)
    {
        public Site WithField(string field) => this with { Field = Field is null ? field : field.StartsWith('[') ? Field + field : Field + "." + field };

        public string Describe()
        {
            var text = File;
            if (Where is not null)
                text += ": " + Where;
            if (Field is not null)
                text += (Where is null ? ": " : ", ") + $"field '{Field}'";
            return text;
        }

        public string Message(string problem) =>
            NeededBy is null ? $"{Describe()}: {problem}" : $"{Describe()}: {problem} (needed by {NeededBy})";
    }

    private sealed record FieldJob(object Target, JsonElement Fields, Site Site, FileGraph? Graph, StagedAsset? Owner);

    private sealed class StagedAsset(string path, DataAsset asset)
    {
        public string Path { get; } = path;

        public DataAsset Asset { get; } = asset;

        public List<StagedAsset> Dependencies { get; } = [];
    }
}

/// <summary>The objects and components one file built, with its ids.</summary>
internal sealed class FileGraph(string file)
{
    public string File { get; } = file;

    public List<SceneObject> Roots { get; } = [];

    /// <summary>Components in document order.</summary>
    public List<Component> Components { get; } = [];

    public Dictionary<string, EngineObject> Ids { get; } = new(StringComparer.Ordinal);
}

/// <summary>A content fault; caught at the edge of the load and turned into its one message.</summary>
internal sealed class ContentException(string message) : Exception(message);
