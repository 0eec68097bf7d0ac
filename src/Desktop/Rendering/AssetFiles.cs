namespace Careloom.Desktop.Rendering;

/// <summary>
/// Finds the files that sprites, textures and shaders name: an absolute path as it is, a relative one in each
/// root folder in turn (the program's packaged content and assets). Refuses paths that climb out of a root.
/// </summary>
internal sealed class AssetFiles
{
    private readonly List<string> roots = [];

    public AssetFiles(params IEnumerable<string> rootFolders)
    {
        foreach (var root in rootFolders)
        {
            if (!string.IsNullOrEmpty(root))
                roots.Add(Path.GetFullPath(root));
        }
    }

    public IReadOnlyList<string> Roots => roots;

    /// <summary>The roots of a program whose packaged assets are in <paramref name="assetsFolder"/>.</summary>
    public static AssetFiles ForProgram(string assetsFolder) =>
        new(Path.Combine(AppContext.BaseDirectory, "content"), assetsFolder, AppContext.BaseDirectory);

    /// <summary>The full path of an existing file, or null.</summary>
    public string? Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        if (Path.IsPathRooted(path))
            return File.Exists(path) ? path : null;
        foreach (var root in roots)
        {
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (!full.StartsWith(root, StringComparison.Ordinal))
                continue;
            if (File.Exists(full))
                return full;
        }
        return null;
    }
}
