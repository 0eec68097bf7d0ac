namespace Careloom.Platform;

/// <summary>A loaded (or loading) scene: a named set of root objects in a world.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(World world, string name, string path)
    {
        World = world;
        Name = name;
        Path = path;
    }

    /// <summary>The world that holds the scene.</summary>
    public World World { get; }

    /// <summary>The scene's name (the first segment of its objects' paths).</summary>
    public string Name { get; }

    /// <summary>The path it was loaded from.</summary>
    public string Path { get; }

    /// <summary>True from the moment its objects are created until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates an object in this scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => World.CreateObject(name, parent, this);

    /// <summary>Adds a detached object (and its subtree) as a root of this scene.</summary>
    public void Add(SceneObject detached) => World.AddToScene(detached, this);

    /// <summary>The object at "Root/Child" inside this scene, or null.</summary>
    public SceneObject? Find(string relativePath)
    {
        var slash = relativePath.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? relativePath : relativePath[..slash];
        foreach (var root in roots)
        {
            if (root.IsDestroyed || root.Name != rootName)
                continue;
            if (slash < 0)
                return root;
            var found = root.Find(relativePath[(slash + 1)..]);
            if (found is not null)
                return found;
        }
        return null;
    }

    internal void AddRoot(SceneObject root)
    {
        roots.Add(root);
        SceneObject.SetSceneRecursive(root, this);
    }

    internal void RemoveRoot(SceneObject root) => roots.Remove(root);

    /// <inheritdoc />
    public override string ToString() => Name;
}
