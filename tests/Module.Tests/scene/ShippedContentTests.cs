/*
 * Loads the scenes, templates and assets that ship with the module, and checks that the packaged
 * in-build files match what the recipes write. Shipped lists the content files with a prefix that
 * tells their source. The load theory splits that name again, opens the matching library in a
 * fresh test world, loads the file and lets two frames pass without a logged error or exception.
 * Catalog content is read from the repository's build output through OpenCatalogBundles, so the
 * content build must have run before the test data is gathered.
 */
using Careloom.ContentBuild.Recipes;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Content;
using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Scene;

namespace Careloom.Module.Tests.Scenes;

public class ShippedContentTests
{
    private static string InBuildFolder => Path.Combine(AppContext.BaseDirectory, "assets", InBuildScenes.FOLDER);

    /// <summary>The catalog content the build made (build/content in the repository).</summary>
    private static string CatalogFolder
    {
        // Walks up from the test output folder until a folder holds Careloom.slnx, so the depth of
        // the output folder does not matter. Parent is null above the root, which ends the loop
        // and leads to the exception.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Careloom.slnx")))
                    return Path.Combine(dir.FullName, "build", "content");
            }
            throw new InvalidOperationException("Careloom.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The suffixes are matched with exact case; another JSON file, such as catalog.json, is
    /// dropped.
    /// </summary>
    private static IEnumerable<string> ContentFiles(IEnumerable<string> paths) =>
        paths.Where(p => p.EndsWith(".scene.json", StringComparison.Ordinal) || p.EndsWith(".template.json", StringComparison.Ordinal) || p.EndsWith(".asset.json", StringComparison.Ordinal));

    /// <summary>Every scene, template and asset shipped: "in-build:path" and "catalog:path".</summary>
    public static TheoryData<string> Shipped()
    {
        var data = new TheoryData<string>();
        // Paths are made relative with forward slashes, so test names are the same on each
        // platform and can be compared with MainScene.FILE below.
        var inBuild = Directory.EnumerateFiles(InBuildFolder, "*.json", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(InBuildFolder, p).Replace('\\', '/'));
        foreach (var path in ContentFiles(inBuild).Order(StringComparer.Ordinal))
            data.Add("in-build:" + path);
        using var bundles = OpenCatalogBundles();
        foreach (var path in ContentFiles(bundles.Bundles.SelectMany(b => b.FilePaths)).Order(StringComparer.Ordinal))
            data.Add("catalog:" + path);
        return data;
    }

    /// <summary>
    /// The caller disposes the returned provider; the load theory holds it until its last check is
    /// done.
    /// </summary>
    private static BundleContentProvider OpenCatalogBundles()
    {
        var provider = new BundleContentProvider();
        var catalogPath = Path.Combine(CatalogFolder, "catalog.json");
        // The error text becomes the failure message, and a failed parse stops here, before
        // catalog is used.
        Assert.True(CatalogDocument.TryParse(File.ReadAllBytes(catalogPath), out var catalog, out var error), error);
        foreach (var bundle in catalog!.Bundles)
        {
            Assert.True(BundleArchive.TryOpen(Path.Combine(CatalogFolder, bundle.Name), out var archive, out var openError), openError);
            provider.Add(archive!);
        }
        return provider;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_shipped_scene_template_and_asset_loads(string file)
    {
        using var t = TestWorld.Create();
        // Splits at the first colon: "catalog:a/b.scene.json" gives the source "catalog" of 7
        // characters and the path from index 8 on.
        var source = file[..file.IndexOf(':', StringComparison.Ordinal)];
        var path = file[(source.Length + 1)..];
        using var bundles = source == "catalog" ? OpenCatalogBundles() : null;
        var library = bundles is null ? InBuildScenes.Library(t.World) : new ContentLibrary(bundles, ModuleContentTypes.Create());
        // LoadScene is given only a path, so the catalog library has to be among the world's
        // sources; index 0 puts it before those already there.
        if (bundles is not null)
            t.World.SceneSources.Insert(0, library);

        if (path == MainScene.FILE)
        {
            Assert.NotNull(MainScene.Load(t.World));
        }
        else if (path.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            // A catalog scene opens over the main scene and its shared data, as in the program.
            if (bundles is not null)
                Assert.NotNull(MainScene.Load(t.World));
            Assert.NotNull(t.World.LoadScene(path, LoadSceneMode.Additive));
        }
        else if (path.EndsWith(".template.json", StringComparison.Ordinal))
        {
            Assert.True(library.TryLoadTemplate(path, out _, out var error), error);
        }
        else
        {
            Assert.True(library.TryLoadAsset<DataAsset>(path, out _, out var error), error);
        }
        // Two frames run so that errors logged after loading, during updates, fail the test as
        // well.
        t.Step(2);
        Assert.Empty(t.Lines(LogLevel.Error));
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    [Fact]
    public void The_packaged_in_build_files_are_exactly_what_the_recipes_write_every_time()
    {
        // Two independent runs are compared with each other first, so output that varies from run
        // to run is told apart from packaged files that are out of date.
        var first = Recipes.Run(ModuleContentTypes.Create()).Files[ContentTarget.InBuild];
        var second = Recipes.Run(ModuleContentTypes.Create()).Files[ContentTarget.InBuild];
        var packaged = Directory.EnumerateFiles(InBuildFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(InBuildFolder, p).Replace('\\', '/'), File.ReadAllBytes);

        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, file => Assert.Equal(file.Value, second[file.Key]));
        // Both sides are sorted because directory enumeration promises no order. Equal key lists
        // rule out missing and extra files, so the lookup by key below cannot fail.
        Assert.Equal(first.Keys.Order(StringComparer.Ordinal), packaged.Keys.Order(StringComparer.Ordinal));
        Assert.All(first, file => Assert.True(file.Value.AsSpan().SequenceEqual(packaged[file.Key]), $"{file.Key} differs from the recipe's output"));
    }
}
