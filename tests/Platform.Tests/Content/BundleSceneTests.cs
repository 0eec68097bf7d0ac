/*
 * Tests scenes that are delivered in bundles, from the content provider up to a catalog that
 * downloads, installs, checks and cleans up bundle files. Site builds a small catalog in a
 * temporary folder, Client opens it through a file URL, and Pump runs frames until an operation is
 * done. A run of the program is one TestWorld with its catalog; tests that need several runs
 * create worlds one after another on the same data folder, which holds the installed bundles.
 * Catalogs and providers are disposed before the folders are deleted, because they keep bundle
 * files open.
 */
using System.Security.Cryptography;
using System.Text;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Scenes;
using Careloom.Platform.Tests.Scenes;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Content;

public class BundleSceneTests
{
    /// <summary>
    /// The Tally field points to an asset that is packed into another bundle, so the scene is
    /// complete only when both bundles are available.
    /// </summary>
    private const string RoomScene = """
        {"format": "careloom-scene/1", "objects": [{"id": "room", "name": "Room", "components": [
          {"type": "Careloom.Platform.Tests.Scenes.Holder", "fields": {"Tag": "room", "Tally": {"asset": "Data/Shared.asset.json"}}}]}]}
        """;

    private const string SharedAsset = """{"format": "careloom-asset/1", "type": "Careloom.Platform.Tests.Scenes.Tally", "fields": {"Value": 7}}""";

    private static string TempFolder(string what)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"careloom-{what}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Writes a bundle and returns it open. The caller has to see that it is closed: Site disposes
    /// it at once, while the provider test hands it to a BundleContentProvider.
    /// </summary>
    private static BundleArchive Bundle(string folder, string name, params (string Path, string Text)[] files)
    {
        var path = Path.Combine(folder, name);
        BundleArchive.Write(path, files.Select(f => (f.Path, Encoding.UTF8.GetBytes(f.Text))));
        Assert.True(BundleArchive.TryOpen(path, out var bundle, out var error), error);
        return bundle!;
    }

    /// <summary>
    /// Both bundles hold Data/One.asset.json, and the one added first answers. The limit is checked
    /// per read: the 5000-byte file fails against 1024. A path with a '..' segment gets its own
    /// error from TryRead, while Exists just says false.
    /// </summary>
    [Fact]
    public void The_provider_answers_each_path_from_the_first_bundle_that_holds_it_and_refuses_what_it_must()
    {
        var folder = TempFolder("bundles");
        using var files = new BundleContentProvider(Bundle(folder, "a.bundle", ("Data/One.asset.json", "first"), ("Data/Big.asset.json", new string('x', 5000))));
        files.Add(Bundle(folder, "b.bundle", ("Data/One.asset.json", "second"), ("Data/Two.asset.json", "two")));

        Assert.True(files.TryRead("Data/One.asset.json", 1024, out var one, out _));
        Assert.True(files.TryRead("Data/Two.asset.json", 1024, out var two, out _));
        Assert.Equal(("first", "two"), (Encoding.UTF8.GetString(one), Encoding.UTF8.GetString(two)));
        Assert.Equal((true, false, false), (files.Exists("Data/Two.asset.json"), files.Exists("Data/Three.asset.json"), files.Exists("../Data/One.asset.json")));
        Assert.Equal("2 bundles", files.Description);

        Assert.False(files.TryRead("Data/Big.asset.json", 1024, out _, out var tooBig));
        Assert.False(files.TryRead("Data/Three.asset.json", 1024, out _, out var missing));
        Assert.False(files.TryRead("Data/../One.asset.json", 1024, out _, out var unsafePath));
        Assert.Equal(
            ["'Data/Big.asset.json' is larger than 1024 bytes", "'Data/Three.asset.json' not found", "path 'Data/../One.asset.json' has an empty, '.' or '..' segment"],
            [tooBig, missing, unsafePath]);
        // Disposed here because the folder cannot be counted on to delete while its bundles are
        // open; the using disposes it a second time at the end.
        files.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>A catalog site (file URL) with a scene key whose scene needs an asset of a second, shared bundle.</summary>
    private static string Site()
    {
        var site = TempFolder("site");
        // The bundles are written and opened in a separate folder, so the site receives nothing
        // but finished files.
        var stage = TempFolder("stage");
        Bundle(stage, "rooms.bundle", ("Scenes/Room.scene.json", RoomScene)).Dispose();
        Bundle(stage, "shared.bundle", ("Data/Shared.asset.json", SharedAsset)).Dispose();
        var entries = new List<BundleEntry>();
        foreach (var name in new[] { "rooms.bundle", "shared.bundle" })
        {
            // Size and hash are taken from the very bytes that are copied to the site, so the
            // catalog entry matches the download.
            var bytes = File.ReadAllBytes(Path.Combine(stage, name));
            File.WriteAllBytes(Path.Combine(site, name), bytes);
            entries.Add(new BundleEntry(name, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes))));
        }
        // The Room key names both bundles, which is what brings the shared asset along. The Shared
        // key has no scene path, so that loading it as a scene can be tested.
        var catalog = new CatalogDocument(entries,
        [
            new KeyEntry("Room", ["rooms.bundle", "shared.bundle"], "Scenes/Room.scene.json"),
            new KeyEntry("Shared", ["shared.bundle"], null),
        ]);
        File.WriteAllBytes(Path.Combine(site, "catalog.json"), catalog.ToUtf8());
        Directory.Delete(stage, true);
        return site;
    }

    /// <summary>
    /// Done does not mean succeeded: a failed operation ends the wait as well, so callers check
    /// Status themselves. Only an operation that does not finish fails here. The same operation is
    /// returned to allow chaining.
    /// </summary>
    private static T Pump<T>(TestWorld t, T operation, Action? eachFrame = null)
        where T : ContentOperation
    {
        // Background work finishes in real time; frames only hand the result over.
        Assert.True(t.PumpUntil(() => operation.IsDone, eachFrame), "content operation did not finish");
        return operation;
    }

    /// <summary>
    /// Without types the catalog still initializes, and the lack shows only when a scene is loaded.
    /// The result of Initialize is not checked here, so a failure there surfaces in the caller's
    /// later assertions.
    /// </summary>
    private static ContentCatalog Client(TestWorld t, string site, bool withTypes = true)
    {
        var catalog = new ContentCatalog(t.World) { SceneTypes = withTypes ? ContentSetup.Registry() : null };
        // The trailing separator marks the URL as a folder; without it, relative names would
        // resolve against the parent folder.
        Pump(t, catalog.Initialize(new Uri(site + Path.DirectorySeparatorChar).AbsoluteUri));
        return catalog;
    }

    [Fact]
    public void A_scene_key_downloads_its_bundles_loads_its_scene_from_them_and_unloads_it_again()
    {
        var site = Site();
        using var t = TestWorld.Create();
        using var catalog = Client(t, site);

        var load = catalog.LoadSceneAsync("Room", LoadSceneMode.Additive);
        var percents = new List<float>();
        // Samples the progress once per frame for the checks below.
        Pump(t, load, () => percents.Add(load.PercentComplete));

        Assert.Equal(ContentStatus.Succeeded, load.Status);
        var scene = load.Instance!.Scene;
        Assert.Equal(("Room", "Scenes/Room.scene.json", true), (scene.Name, scene.Path, scene.IsLoaded));
        // The value 7 exists only in the shared bundle, so this shows that the reference was
        // followed from one bundle into the other.
        Assert.Equal(7, scene.Roots[0].GetComponent<Holder>()!.Tally!.Value);
        Assert.Same(catalog.BundleLibrary, t.World.SceneSources[0]);
        // Equal to its own sorted copy, so progress never goes backwards; repeated values are
        // allowed.
        Assert.Equal(percents.Order(), percents);
        Assert.All(percents, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, load.PercentComplete);

        var unload = Pump(t, catalog.UnloadSceneAsync(load.Instance));
        Assert.Equal((ContentStatus.Succeeded, false, true), (unload.Status, scene.IsLoaded, load.Instance.IsReleased));
        // Releasing the same instance twice is reported as a failed operation and does not throw.
        var again = Pump(t, catalog.UnloadSceneAsync(load.Instance));
        Assert.Equal((ContentStatus.Failed, "scene 'Room' was released already"), (again.Status, again.Error));

        // The bundles stay open: a second load needs no download and finds the same library.
        var second = Pump(t, catalog.LoadSceneAsync("Room", LoadSceneMode.Additive));
        Assert.True(second.Instance!.Scene.IsLoaded);
        Assert.Single(t.World.SceneSources, s => ReferenceEquals(s, catalog.BundleLibrary));
        // Closes the bundles (and takes the library out of the world); the using's second dispose must be harmless.
        catalog.Dispose();
        Assert.DoesNotContain(t.World.SceneSources, s => s is ContentLibrary { Files: BundleContentProvider });
        Directory.Delete(site, true);
    }

    /// <summary>
    /// The four causes are an unknown key, a key without a scene, a valid scene with no types set,
    /// and an empty key. All end as a failed operation whose Instance is null.
    /// </summary>
    [Theory]
    [InlineData("Nope", true, "the content catalog has no key 'Nope'")]
    [InlineData("Shared", true, "the content catalog's key 'Shared' names no scene")]
    [InlineData("Room", false, "no scene types are set for catalog scenes")]
    [InlineData("", true, "empty scene key")]
    public void A_scene_load_that_cannot_be_done_fails_with_its_reason_and_no_instance(string key, bool withTypes, string reason)
    {
        var site = Site();
        using var t = TestWorld.Create();
        using var catalog = Client(t, site, withTypes);

        var load = Pump(t, catalog.LoadSceneAsync(key, LoadSceneMode.Additive));

        Assert.Equal((ContentStatus.Failed, reason, (CatalogSceneInstance?)null), (load.Status, load.Error, load.Instance));
        Assert.DoesNotContain(t.World.LoadedScenes, s => s.Name == "Room");
        catalog.Dispose();
        Directory.Delete(site, true);
    }

    /// <summary>
    /// The first run installs the bundles, the file is changed between the runs, and the second run
    /// has to notice it and still load the scene.
    /// </summary>
    [Fact]
    public void A_changed_byte_in_an_installed_bundle_is_caught_when_a_run_opens_it_and_the_bundle_is_fetched_again()
    {
        var site = Site();
        var data = TempFolder("data");
        // The block ends the first run: catalog and world are disposed, so the installed file is
        // closed before it is overwritten below.
        using (var t = TestWorld.Create(dataFolder: data))
        {
            using var catalog = Client(t, site);
            Assert.Equal(ContentStatus.Succeeded, Pump(t, catalog.LoadSceneAsync("Room", LoadSceneMode.Additive)).Status);
        }
        var installed = Path.Combine(data, "content-cache", "bundles", "rooms.bundle");
        var bytes = File.ReadAllBytes(installed);
        // Flips one bit in the middle. The length stays the same, so comparing sizes would not
        // reveal the change, but the hash does.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(installed, bytes);

        using (var t = TestWorld.Create(dataFolder: data))
        {
            using var catalog = Client(t, site);
            var load = Pump(t, catalog.LoadSceneAsync("Room", LoadSceneMode.Additive));

            Assert.Equal(ContentStatus.Succeeded, load.Status);
            Assert.Contains("'rooms.bundle' failed its SHA-256 check", Assert.Single(t.Lines(Logging.LogLevel.Warning)), StringComparison.Ordinal);
            // The installed file equals the site's copy again, so the bad bundle was replaced on
            // disk and not just bypassed for this load.
            Assert.Equal(File.ReadAllBytes(Path.Combine(site, "rooms.bundle")), File.ReadAllBytes(installed));
            // Checked once in a run: the second load finds the bundle open and says nothing more.
            Assert.Equal(ContentStatus.Succeeded, Pump(t, catalog.LoadSceneAsync("Room", LoadSceneMode.Additive)).Status);
            Assert.Single(t.Lines(Logging.LogLevel.Warning));
        }
        Directory.Delete(data, true);
        Directory.Delete(site, true);
    }

    /// <summary>
    /// Cleanup is seen after Initialize, in three situations: a stray file is removed at the first
    /// start, an open bundle survives a change of catalog, and that bundle goes in the next run,
    /// when nothing holds it.
    /// </summary>
    [Fact]
    public void Bundles_no_key_of_the_catalog_names_are_removed_once_it_is_in_use_but_never_an_open_one()
    {
        var site = Site();
        var data = TempFolder("data");
        var bundles = Path.Combine(data, "content-cache", "bundles");
        Directory.CreateDirectory(bundles);
        // Placed before the first catalog starts, so that its initialization finds a bundle that
        // no key names.
        File.WriteAllText(Path.Combine(bundles, "older.bundle"), "from an older catalog");
        using (var t = TestWorld.Create(dataFolder: data))
        {
            using var catalog = Client(t, site);
            Assert.Equal(["Content cache: removed 1 bundle(s) that the catalog no longer names"], t.Lines(Logging.LogLevel.Info));
            Assert.Equal(ContentStatus.Succeeded, Pump(t, catalog.LoadSceneAsync("Room", LoadSceneMode.Additive)).Status);

            // A newer catalog without the rooms: the open bundle stays while the run holds it.
            var shared = CatalogDocument.TryParse(File.ReadAllBytes(Path.Combine(site, "catalog.json")), out var old, out _) ? old!.FindBundle("shared.bundle")! : null!;
            // The entry from the old catalog is reused, so its size and hash still fit the
            // shared.bundle file on the site.
            File.WriteAllBytes(Path.Combine(site, "catalog.json"), new CatalogDocument([shared], [new KeyEntry("Shared", ["shared.bundle"], null)]).ToUtf8());
            Pump(t, catalog.Initialize(new Uri(site + Path.DirectorySeparatorChar).AbsoluteUri));
            Assert.True(File.Exists(Path.Combine(bundles, "rooms.bundle")));
        }
        using (var t = TestWorld.Create(dataFolder: data))
        {
            using var catalog = Client(t, site);
            // No scene is loaded in this run. rooms.bundle went during initialization, and
            // shared.bundle is still there from the first run because the new catalog names it.
            Assert.Equal(["shared.bundle"], Directory.EnumerateFiles(bundles).Select(Path.GetFileName));
        }
        Directory.Delete(data, true);
        Directory.Delete(site, true);
    }
}
