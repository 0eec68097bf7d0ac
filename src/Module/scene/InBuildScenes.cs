using Careloom.Platform;
using Careloom.Platform.Scenes;

namespace Quenmark.Careloom.Scene;

/// <summary>
/// The program's own scenes, templates and assets: the content files the content build writes to "scenes" in the
/// packaged assets folder, read with the module's content types.
/// </summary>
public static class InBuildScenes
{
    /// <summary>The folder inside the packaged assets folder.</summary>
    public const string FOLDER = "scenes";

    /// <summary>The in-build scenes folder of a world.</summary>
    public static string FolderOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Path.Combine(world.Paths.AssetsFolder, FOLDER);
    }

    /// <summary>The world's library of in-build content, added to its scene sources on first use.</summary>
    public static ContentLibrary Library(World world)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(FolderOf(world)));
        foreach (var source in world.SceneSources)
        {
            if (source is ContentLibrary { Files: FolderContentProvider files } existing && string.Equals(files.Root, folder, StringComparison.Ordinal))
                return existing;
        }
        var library = new ContentLibrary(new FolderContentProvider(folder), ModuleContentTypes.Create());
        world.SceneSources.Add(library);
        return library;
    }
}
