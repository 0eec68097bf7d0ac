using Careloom.ContentBuild.Recipes;
using Careloom.Platform.Content;
using Careloom.Platform.Scenes;
using Quenmark.Careloom.Scene;

namespace Careloom.ContentBuild;

/// <summary>Builds the lesson content into the folder the program and the content server read.</summary>
internal static class Program
{
    private const string Usage = "usage: Careloom.ContentBuild --content DIR --out DIR [--scenes DIR] [--sprites DIR]";

    private static int Main(string[] args)
    {
        string? content = null, output = null, scenes = null, sprites = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--scenes" when i + 1 < args.Length:
                    scenes = args[++i];
                    break;
                case "--sprites" when i + 1 < args.Length:
                    sprites = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"content build: unknown argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (content is null || output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            Build(Path.GetFullPath(content), Path.GetFullPath(output), scenes is null ? null : Path.GetFullPath(scenes), Console.Out);
            if (sprites is not null)
                Careloom.Desktop.Rendering.SpritePrebuilt.Build(Path.Combine(Path.GetFullPath(content), "sprites"), Path.GetFullPath(sprites), Console.Out);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException
            or KeyNotFoundException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine($"content build failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Runs the recipes (when <paramref name="scenesFolder"/> is given: their in-build files go there, their catalog
    /// files into the bundles), builds the catalog into <paramref name="outputFolder"/> and reports the scenes the
    /// in-build scene descriptions name that no content holds yet.
    /// </summary>
    public static CatalogDocument Build(string contentFolder, string outputFolder, string? scenesFolder, TextWriter log)
    {
        if (scenesFolder is null)
            return new ContentBuilder(contentFolder, outputFolder, log).Build();
        var types = ModuleContentTypes.Create();
        var (recipes, files) = Recipes.Recipes.Run(types);
        CheckScenesLoad(files[ContentTarget.InBuild], types);
        var catalog = new ContentBuilder(contentFolder, outputFolder, log, files[ContentTarget.Catalog]).Build();
        ContentFolder.Sync(scenesFolder, files[ContentTarget.InBuild], log);
        ReportScenes(recipes, files[ContentTarget.InBuild], catalog, log);
        return catalog;
    }

    /// <summary>Reads and checks every written in-build scene as the program will, so a recipe fault fails the build.</summary>
    private static void CheckScenesLoad(IReadOnlyDictionary<string, byte[]> files, SceneTypeRegistry types)
    {
        var memory = new MemoryContentProvider();
        foreach (var (path, bytes) in files)
            memory.Add(path, bytes);
        var library = new ContentLibrary(memory, types);
        foreach (var path in files.Keys)
        {
            // Preparing checks everything without enabling any asset, so the build's process state stays untouched.
            if (path.EndsWith(".scene.json", StringComparison.Ordinal) && !library.TryPrepare(path, out _, out var error))
                throw new InvalidDataException($"recipe output does not load: {error}");
        }
    }

    /// <summary>Each scene description against the content that holds its scene: missing ones are listed, contradicting ones fail.</summary>
    private static void ReportScenes(ContentOutput recipes, IReadOnlyDictionary<string, byte[]> inBuild, CatalogDocument catalog, TextWriter log)
    {
        foreach (var (_, _, asset) in recipes.Assets)
        {
            if (asset is not SceneData scene)
                continue;
            if (scene.source == LoadSceneSource.InBuild)
            {
                if (!inBuild.ContainsKey(scene.scenePath))
                    log.WriteLine($"content build: scene '{scene.Name}' (in-build, {scene.scenePath}) is not available yet");
                continue;
            }
            var key = catalog.FindKey(scene.sceneAddress);
            if (key is null)
            {
                log.WriteLine($"content build: scene '{scene.Name}' (catalog key '{scene.sceneAddress}', {scene.scenePath}) is not available yet");
                continue;
            }
            if (key.Scene != scene.scenePath)
                throw new InvalidDataException($"scene description '{scene.Name}' expects '{scene.scenePath}' but catalog key '{key.Key}' holds '{key.Scene ?? "no scene"}'");
        }
    }
}
