namespace Careloom.Platform;

/// <summary>Scenes built by code recipes, registered by path.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> recipes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the recipe for a path.</summary>
    public void Register(string path, Action<Scene> recipe) => recipes[path] = recipe ?? throw new ArgumentNullException(nameof(recipe));

    /// <inheritdoc />
    public bool Contains(string path) => recipes.ContainsKey(path);

    /// <inheritdoc />
    public bool TryBuild(Scene scene, string path, out string? error)
    {
        if (!recipes.TryGetValue(path, out var recipe))
        {
            error = $"no scene recipe for '{path}'";
            return false;
        }
        recipe(scene);
        error = null;
        return true;
    }
}
