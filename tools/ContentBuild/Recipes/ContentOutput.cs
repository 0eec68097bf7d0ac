using System.Text;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Scenes;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// What recipes write: assets, templates and scenes declared with their paths, written together once every recipe
/// has declared its files, so that references between them resolve whatever the order.
/// </summary>
internal sealed class ContentOutput
{
    private readonly List<(ContentTarget Target, string Path, DataAsset Asset)> assets = [];
    private readonly List<(ContentTarget Target, string Path, SceneObject Root)> templates = [];
    private readonly List<(ContentTarget Target, string Path, SceneObject[] Roots)> scenes = [];
    private readonly List<(ContentTarget Target, string Path, byte[] Bytes)> rawFiles = [];
    private readonly HashSet<string> paths = new(StringComparer.Ordinal);

    /// <summary>An asset an earlier recipe declared; a recipe that needs one that is missing fails the build, naming both.</summary>
    public T Declared<T>(string path, string neededBy)
        where T : DataAsset
    {
        foreach (var (_, assetPath, asset) in assets)
        {
            if (assetPath == path && asset is T typed)
                return typed;
        }
        throw new InvalidDataException($"recipe: {neededBy} needs '{path}', which no earlier recipe declared");
    }

    /// <summary>A template an earlier recipe declared; a missing one fails the build, naming both.</summary>
    public SceneObject DeclaredTemplate(string path, string neededBy)
    {
        foreach (var (_, templatePath, root) in templates)
        {
            if (templatePath == path)
                return root;
        }
        throw new InvalidDataException($"recipe: {neededBy} needs '{path}', which no earlier recipe declared");
    }

    public ContentOutput(SceneTypeRegistry types)
    {
        Types = types;
        Writer = new SceneWriter(types);
    }

    public SceneTypeRegistry Types { get; }

    public SceneWriter Writer { get; }

    /// <summary>The data assets declared so far, with where they go.</summary>
    public IEnumerable<(ContentTarget Target, string Path, DataAsset Asset)> Assets => assets;

    /// <summary>
    /// Declares a new data asset. It is not loaded (its enable hook does not run in the build), so authoring it has
    /// no effect on process-wide state.
    /// </summary>
    public T Asset<T>(ContentTarget target, string path, string name)
        where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        Claim(path);
        Writer.MapAsset(asset, path);
        assets.Add((target, path, asset));
        return asset;
    }

    /// <summary>
    /// An asset several recipes use: the one declared at <paramref name="path"/> already, or a new one that
    /// <paramref name="author"/> fills in. A path declared with another type fails the build.
    /// </summary>
    public T Shared<T>(ContentTarget target, string path, string name, Action<T> author)
        where T : DataAsset, new()
    {
        foreach (var (assetTarget, assetPath, asset) in assets)
        {
            if (assetPath != path)
                continue;
            return asset is T typed && assetTarget == target
                ? typed
                : throw new InvalidDataException($"recipe: '{path}' is declared as {asset.GetType().Name} in {assetTarget}, not {typeof(T).Name} in {target}");
        }
        var created = Asset<T>(target, path, name);
        author(created);
        return created;
    }

    /// <summary>Declares a template whose root is <paramref name="root"/>.</summary>
    public SceneObject Template(ContentTarget target, string path, SceneObject root)
    {
        Claim(path);
        Writer.MapTemplate(root, path);
        templates.Add((target, path, root));
        return root;
    }

    /// <summary>Declares a scene with these root objects, in order.</summary>
    public void Scene(ContentTarget target, string path, params SceneObject[] roots)
    {
        Claim(path);
        scenes.Add((target, path, roots));
    }

    /// <summary>Declares a file that goes out as it is (a sound an asset names).</summary>
    public void File(ContentTarget target, string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Claim(path);
        rawFiles.Add((target, path, bytes));
    }

    /// <summary>Writes every declared file; the files of each target by path. A file that cannot be written fails the build.</summary>
    public Dictionary<ContentTarget, SortedDictionary<string, byte[]>> Write()
    {
        var files = new Dictionary<ContentTarget, SortedDictionary<string, byte[]>>
        {
            [ContentTarget.InBuild] = new(StringComparer.Ordinal),
            [ContentTarget.Catalog] = new(StringComparer.Ordinal),
        };
        foreach (var (target, path, asset) in assets)
            files[target][path] = Check(path, Writer.TryWriteAsset(asset, out var json, out var error), json, error);
        foreach (var (target, path, root) in templates)
            files[target][path] = Check(path, Writer.TryWriteTemplate(root, out var json, out var error), json, error);
        foreach (var (target, path, roots) in scenes)
            files[target][path] = Check(path, Writer.TryWriteScene(roots, out var json, out var error), json, error);
        foreach (var (target, path, bytes) in rawFiles)
            files[target][path] = bytes;
        return files;
    }

    private void Claim(string path)
    {
        if (!ContentPath.TryValidate(path, out var error))
            throw new InvalidDataException($"recipe: {error}");
        if (!paths.Add(path))
            throw new InvalidDataException($"recipe: '{path}' is declared twice");
    }

    private static byte[] Check(string path, bool written, string? json, string error) =>
        written ? Encoding.UTF8.GetBytes(json!) : throw new InvalidDataException($"recipe: {path}: {error}");
}
