/*
 * Builds the type registry and content library that scene tests attach to a world, either over the
 * fixtures folder or over files a test supplies.
 */
using Careloom.Platform;
using Careloom.Platform.Scenes;

namespace Careloom.Platform.Tests.Scenes;

internal static class ContentSetup
{
    public static string FixturesFolder => Path.Combine(AppContext.BaseDirectory, "Scenes", "Fixtures");

    /// <summary>
    /// Unlisted is left out here, and tests of unregistered types depend on that.
    /// </summary>
    public static SceneTypeRegistry Registry()
    {
        var types = new SceneTypeRegistry();
        types.Register<Holder>();
        types.Register<Marker>();
        types.Register<Tally>();
        return types;
    }

    /// <summary>A library over <paramref name="files"/> in the world's scene sources; the trace starts empty.</summary>
    public static ContentLibrary AddLibrary(World world, IContentProvider files, SceneTypeRegistry? types = null, ContentLimits? limits = null)
    {
        var library = new ContentLibrary(files, types ?? Registry(), limits);
        world.SceneSources.Add(library);
        // The trace is static, so it is emptied here, before the caller's first load.
        Trace.Lines.Clear();
        return library;
    }

    public static ContentLibrary AddFixtures(World world, ContentLimits? limits = null) =>
        AddLibrary(world, new FolderContentProvider(FixturesFolder), limits: limits);
}
