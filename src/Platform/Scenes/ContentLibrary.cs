using System.Diagnostics.CodeAnalysis;
using Careloom.Platform.Assets;

namespace Careloom.Platform.Scenes;

/// <summary>
/// Scenes, templates and data assets read from one set of content files (the program's folder, one bundle). A
/// library keeps one copy of each template and asset it has loaded; another library has its own copies. Add it
/// to <see cref="World.SceneSources"/> so that scene loads find its scenes.
/// </summary>
public sealed class ContentLibrary : IPreparingSceneSource
{
    private readonly Dictionary<string, EngineObject> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> pinned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<DataAsset>> inline = new(StringComparer.Ordinal);

    /// <summary>A library over <paramref name="files"/> that creates only the types of <paramref name="types"/>.</summary>
    public ContentLibrary(IContentProvider files, SceneTypeRegistry types, ContentLimits? limits = null)
    {
        Files = files ?? throw new ArgumentNullException(nameof(files));
        Types = types ?? throw new ArgumentNullException(nameof(types));
        Limits = limits ?? ContentLimits.Default;
    }

    /// <summary>Where the files come from.</summary>
    public IContentProvider Files { get; }

    /// <summary>The types content may create.</summary>
    public SceneTypeRegistry Types { get; }

    /// <summary>Bounds on files and loads.</summary>
    public ContentLimits Limits { get; }

    /// <summary>The paths of the templates and assets loaded now.</summary>
    public IReadOnlyCollection<string> LoadedPaths => loaded.Keys;

    /// <summary>Changes whenever templates or assets are added or released, so a prepared scene knows to check again.</summary>
    internal int Generation { get; set; }

    /// <inheritdoc />
    public bool Contains(string path) => ContentPath.IsValid(path) && Files.Exists(path);

    /// <inheritdoc />
    public bool TryBuild(Scene scene, string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!TryPrepare(path, out var prepared, out var prepareError))
        {
            error = prepareError;
            return false;
        }
        var built = prepared.TryBuild(scene, out var buildError);
        error = built ? null : buildError;
        return built;
    }

    /// <inheritdoc />
    public bool TryPrepare(string path, [NotNullWhen(true)] out IPreparedScene? prepared, out string error)
    {
        using var load = new ContentLoad(this);
        try
        {
            var graph = load.LoadScene(path);
            prepared = new PreparedScene(this, path, load, graph);
            error = string.Empty;
            return true;
        }
        catch (Exception e)
        {
            prepared = null;
            error = Message(e, path);
            return false;
        }
    }

    /// <summary>
    /// Loads a data asset and what it refers to (or finds it loaded). The asset stays loaded until
    /// <see cref="Release"/>, even when no scene refers to it.
    /// </summary>
    public bool TryLoadAsset<T>(string path, [NotNullWhen(true)] out T? asset, out string error)
        where T : DataAsset
    {
        asset = null;
        if (TryGetLoaded(path, out var existing))
        {
            if (existing is not T typed)
            {
                error = $"{path}: is a {existing.GetType().Name}, not a {typeof(T).Name}";
                return false;
            }
            pinned.Add(path);
            asset = typed;
            error = string.Empty;
            return true;
        }
        using var load = new ContentLoad(this);
        try
        {
            var loadedAsset = load.LoadAsset(path);
            if (loadedAsset is not T result)
            {
                error = $"{path}: is a {loadedAsset.GetType().Name}, not a {typeof(T).Name}";
                return false;
            }
            load.Commit();
            pinned.Add(path);
            asset = result;
            error = string.Empty;
            return true;
        }
        catch (Exception e)
        {
            error = Message(e, path);
            return false;
        }
    }

    /// <summary>
    /// Loads a template (inert: detached, in no scene) and what it refers to, or finds it loaded. It stays loaded
    /// until <see cref="Release"/>. Copy it with <see cref="World.Instantiate(SceneObject, SceneObject?, Scene?)"/>.
    /// </summary>
    public bool TryLoadTemplate(string path, [NotNullWhen(true)] out SceneObject? template, out string error)
    {
        template = null;
        if (TryGetLoaded(path, out var existing))
        {
            template = existing as SceneObject;
            error = template is null ? $"{path}: is an asset, not a template" : string.Empty;
            if (template is not null)
                pinned.Add(path);
            return template is not null;
        }
        using var load = new ContentLoad(this);
        try
        {
            var loadedTemplate = load.LoadTemplate(path);
            load.Commit();
            pinned.Add(path);
            template = loadedTemplate;
            error = string.Empty;
            return true;
        }
        catch (Exception e)
        {
            error = Message(e, path);
            return false;
        }
    }

    /// <summary>Lets a template or asset loaded by code go at the next release of unreferenced assets.</summary>
    public void Release(string path) => pinned.Remove(path);

    /// <summary>The template or asset loaded from <paramref name="path"/>, if it is loaded now.</summary>
    public bool TryGetLoaded(string path, [NotNullWhen(true)] out EngineObject? value)
    {
        if (loaded.TryGetValue(path, out value) && value.Exists())
            return true;
        value = null;
        return false;
    }

    internal void AddLoaded(string path, EngineObject value) => loaded[path] = value;

    /// <summary>Records an asset written inside the file at <paramref name="path"/>; it is unloaded with that file.</summary>
    internal void AddInline(string path, DataAsset value)
    {
        if (!inline.TryGetValue(path, out var list))
            inline.Add(path, list = []);
        list.Add(value);
    }

    /// <summary>The one message of a failed load; anything but a content fault is a bug, reported with its type.</summary>
    private static string Message(Exception e, string path) =>
        e is ContentException ? e.Message : $"{path}: {e.GetType().Name}: {e.Message}";

    /// <summary>
    /// Unloads every template and asset that nothing in <paramref name="reachable"/> holds and code has not
    /// pinned; returns how many went.
    /// </summary>
    internal int ReleaseUnreferenced(World world, HashSet<EngineObject> reachable)
    {
        List<string>? gone = null;
        foreach (var (path, value) in loaded)
        {
            if (value.Exists() && (pinned.Contains(path) || reachable.Contains(value)))
                continue;
            (gone ??= []).Add(path);
        }
        if (gone is null)
            return 0;
        foreach (var path in gone)
        {
            var value = loaded[path];
            loaded.Remove(path);
            pinned.Remove(path);
            if (inline.Remove(path, out var inlineAssets))
            {
                foreach (var inlineAsset in inlineAssets)
                    inlineAsset.Unload();
            }
            if (!value.Exists())
                continue;
            if (value is DataAsset asset)
                asset.Unload();
            else
                world.Destroy(value);
        }
        Generation++;
        return gone.Count;
    }

    /// <summary>The pinned templates and assets, which count as referenced.</summary>
    internal IEnumerable<EngineObject> PinnedObjects()
    {
        foreach (var path in pinned)
        {
            if (TryGetLoaded(path, out var value))
                yield return value;
        }
    }

    private sealed class PreparedScene(ContentLibrary library, string path, ContentLoad load, FileGraph graph) : IPreparedScene
    {
        private ContentLoad load = load;
        private FileGraph graph = graph;
        private bool built;

        public string Path { get; } = path;

        public bool TryRefresh(out string error)
        {
            error = string.Empty;
            if (load.Generation == library.Generation)
                return true;
            // Templates or assets came or went since the check: staged copies could duplicate or miss them.
            using var again = new ContentLoad(library);
            try
            {
                graph = again.LoadScene(Path);
                load = again;
                return true;
            }
            catch (Exception e)
            {
                error = Message(e, Path);
                return false;
            }
        }

        public bool TryBuild(Scene scene, out string error)
        {
            ArgumentNullException.ThrowIfNull(scene);
            if (built)
            {
                error = $"{Path}: this prepared scene was built already";
                return false;
            }
            built = true;
            if (!TryRefresh(out error))
                return false;
            load.Commit();
            scene.World.PlaceLoadedScene(scene, graph.Roots, graph.Components);
            error = string.Empty;
            return true;
        }
    }
}
