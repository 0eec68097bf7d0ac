/*
 * Builds small content folders written under the temp directory and checks the catalog and bundles
 * that come out, then checks assets that recipes author in code. The three builder tests start
 * from the folder MakeContent writes, change files or bundles.json in it, and build into a sibling
 * folder whose name adds a suffix. They read results through the returned catalog, the files on
 * disk, or the exception a bad manifest raises. The last two tests work on the recipes' output
 * instead, looking at assets by path and at the authoring callback.
 */
using Careloom.ContentBuild;
using Careloom.ContentBuild.Recipes;
using Careloom.Platform.Assets;
using Careloom.Platform.Content;
using Careloom.Platform.UI;
using Quenmark.Careloom.Scene;

namespace Careloom.Flow.Tests.Content;

public class ContentBuildTests
{
    /// <summary>
    /// Writes a source folder with one scene, one three-byte narration file and a manifest, and
    /// returns its root; the caller deletes it. Two bundles serve three keys, because
    /// "careloom-content" and "Intro" both point to the bundle "content".
    /// </summary>
    private static string MakeContent()
    {
        // The random suffix keeps runs apart, and the output folders named after this root with
        // it.
        var root = Path.Combine(Path.GetTempPath(), "careloom-content-src-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Audio", "VO", "FR"));
        File.WriteAllText(Path.Combine(root, "Scenes", "Intro.scene.json"), "{\"format\":\"careloom-scene/1\",\"objects\":[]}");
        File.WriteAllBytes(Path.Combine(root, "Audio", "VO", "FR", "intro.ogg"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(root, "bundles.json"), """
            {
              "bundles": [
                { "id": "content", "include": ["Scenes"] },
                { "id": "vo-fr", "include": ["Audio/VO/FR"] }
              ],
              "keys": [
                { "key": "careloom-content", "bundles": ["content"] },
                { "key": "Intro", "bundles": ["content"], "scene": "Scenes/Intro.scene.json" },
                { "key": "FR", "bundles": ["vo-fr"] }
              ]
            }
            """);
        return root;
    }

    /// <summary>
    /// Builds the same source into two folders to compare them, then builds a changed source over
    /// the first folder to see what is replaced.
    /// </summary>
    [Fact]
    public void The_build_is_deterministic_names_bundles_by_hash_and_removes_stale_ones()
    {
        var content = MakeContent();
        var outA = content + "-outA";
        var outB = content + "-outB";
        var first = new ContentBuilder(content, outA, TextWriter.Null).Build();
        var second = new ContentBuilder(content, outB, TextWriter.Null).Build();

        // The comparison is byte for byte, so a time stamp, an absolute path or an unstable order
        // in the catalog would fail it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(outA, "catalog.json")), File.ReadAllBytes(Path.Combine(outB, "catalog.json")));
        // With the hash as its name, a bundle whose bytes change also changes its file name, which
        // the rebuild below relies on.
        Assert.All(first.Bundles, b => Assert.Equal(b.Sha256 + ".bundle", b.Name));
        Assert.Equal("Scenes/Intro.scene.json", first.FindKey("Intro")!.Scene);
        Assert.Equal(second.Bundles, first.Bundles);

        // A changed file gives a new bundle name; the old bundle goes.
        var oldVoice = first.FindKey("FR")!.Bundles[0];
        File.WriteAllBytes(Path.Combine(content, "Audio", "VO", "FR", "intro.ogg"), [9, 9]);
        // This goes into outA again, where the first build's bundles still lie; an empty folder
        // could not show that stale ones are removed.
        var third = new ContentBuilder(content, outA, TextWriter.Null).Build();
        Assert.NotEqual(oldVoice, third.FindKey("FR")!.Bundles[0]);
        Assert.False(File.Exists(Path.Combine(outA, oldVoice)));
        // The two are the content bundle and the new narration bundle; a leftover from the first
        // build would make three.
        Assert.Equal(2, Directory.GetFiles(outA, "*.bundle").Length);
        Assert.True(CatalogDocument.TryParse(File.ReadAllBytes(Path.Combine(outA, "catalog.json")), out _, out _));

        foreach (var dir in new[] { content, outA, outB })
            Directory.Delete(dir, true);
    }

    /// <summary>
    /// Wildcards in "include" collect the ARIntro files of both languages, and matching "exclude"
    /// patterns keep them out of the language bundles, so each file lands in one bundle.
    /// </summary>
    [Fact]
    public void A_pattern_gathers_files_across_folders_into_one_bundle_that_the_folders_own_bundles_exclude()
    {
        var content = MakeContent();
        Directory.CreateDirectory(Path.Combine(content, "Audio", "VO", "ENG"));
        // With the intro.ogg from MakeContent, FR now holds two files and ENG two, one ARIntro
        // file in each.
        foreach (var (vo, file) in new[] { ("FR", "ARIntro_01.ogg"), ("ENG", "ARIntro_01.ogg"), ("ENG", "C1S1_01.ogg") })
            File.WriteAllBytes(Path.Combine(content, "Audio", "VO", vo, file), [4, 5]);
        File.WriteAllText(Path.Combine(content, "bundles.json"), """
            {
              "bundles": [
                { "id": "intro", "include": ["Scenes/Intro.scene.json", "Audio/VO/*/ARIntro_*"] },
                { "id": "vo-fr", "include": ["Audio/VO/FR"], "exclude": ["Audio/VO/FR/ARIntro_*"] },
                { "id": "vo-eng", "include": ["Audio/VO/ENG"], "exclude": ["Audio/VO/ENG/ARIntro_*"] }
              ],
              "keys": [
                { "key": "Intro", "bundles": ["intro"], "scene": "Scenes/Intro.scene.json" },
                { "key": "FR", "bundles": ["vo-fr"] },
                { "key": "ENG", "bundles": ["vo-eng"] }
              ]
            }
            """);
        var output = content + "-out";
        var catalog = new ContentBuilder(content, output, TextWriter.Null).Build();

        // Opens the first bundle of a key and lists its paths in ordinal order, so the expected
        // lists below must be written in that order too.
        string[] Files(string key)
        {
            Assert.True(BundleArchive.TryOpen(Path.Combine(output, catalog.FindKey(key)!.Bundles[0]), out var bundle, out var error), error);
            // The collection expression runs the sort here, while the bundle is still open.
            using (bundle)
                return [.. bundle!.FilePaths.Order(StringComparer.Ordinal)];
        }
        Assert.Equal(["Audio/VO/ENG/ARIntro_01.ogg", "Audio/VO/FR/ARIntro_01.ogg", "Scenes/Intro.scene.json"], Files("Intro"));
        // The file intro.ogg stays in the FR bundle because its name does not start with
        // "ARIntro_".
        Assert.Equal(["Audio/VO/FR/intro.ogg"], Files("FR"));
        Assert.Equal(["Audio/VO/ENG/C1S1_01.ogg"], Files("ENG"));

        // A pattern that matches nothing is a fault of the manifest, as a missing folder is.
        File.WriteAllText(Path.Combine(content, "bundles.json"), """
            { "bundles": [ { "id": "intro", "include": ["Audio/VO/*/Nothing_*"] } ], "keys": [] }
            """);
        var error = Assert.Throws<FileNotFoundException>(() => new ContentBuilder(content, output, TextWriter.Null).Build());
        Assert.Contains("matches no file", error.Message, StringComparison.Ordinal);
        Directory.Delete(content, true);
        Directory.Delete(output, true);
    }

    /// <summary>
    /// The bundle takes in the Scenes folder, which holds only Intro.scene.json, so the scene named
    /// by the key is in none of the key's bundles.
    /// </summary>
    [Fact]
    public void A_scene_key_whose_bundles_do_not_hold_the_scene_fails_the_build()
    {
        var content = MakeContent();
        File.WriteAllText(Path.Combine(content, "bundles.json"), """
            { "bundles": [ { "id": "content", "include": ["Scenes"] } ],
              "keys": [ { "key": "Missing", "bundles": ["content"], "scene": "Scenes/Nope.scene.json" } ] }
            """);
        var error = Assert.Throws<InvalidDataException>(() => new ContentBuilder(content, content + "-out", TextWriter.Null).Build());
        Assert.Contains("none of its bundles holds", error.Message, StringComparison.Ordinal);
        Directory.Delete(content, true);
        // Directory.Delete throws when the folder is missing, so this line also needs the failed
        // build to have created its output folder.
        Directory.Delete(content + "-out", true);
    }

    /// <summary>
    /// Both scenes are checked against the same four sprite paths, which is what proves that they
    /// share the shapes and do not carry their own copies.
    /// </summary>
    [Fact]
    public void The_landing_and_permission_screens_draw_with_one_shared_set_of_shapes()
    {
        var (output, files) = Recipes.Run(ModuleContentTypes.Create());
        var inBuild = files[ContentTarget.InBuild];
        // Only assets of type Sprite count, so a shape path declared under another type would fail
        // the first check in the loop.
        var sprites = output.Assets.Where(a => a.Asset is Sprite).Select(a => a.Path).ToHashSet();

        foreach (var scene in new[] { LandingSceneRecipe.SCENE, PermissionSceneRecipe.FILE })
        {
            var json = System.Text.Encoding.UTF8.GetString(inBuild[scene]);
            foreach (var shape in new[] { "Card", "CardShadow", "Pill", "PillOutline" })
            {
                var path = $"{RecipeUi.SPRITES_FOLDER}/{shape}.asset.json";
                Assert.Contains(path, sprites);
                // The quotes make the path match as a whole JSON string and not as the tail of a
                // longer one.
                Assert.Contains($"\"{path}\"", json, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// The path identifies a shared asset: the first request authors it, later ones get the same
    /// object back.
    /// </summary>
    [Fact]
    public void A_shared_asset_asked_for_again_is_the_same_one_and_under_another_type_fails_the_build()
    {
        var output = new ContentOutput(ModuleContentTypes.Create());
        // Counts how often an authoring callback runs; a second run would make it 2.
        var authored = 0;
        var first = output.Shared<Sprite>(ContentTarget.InBuild, "UI/Sprites/Dot.asset.json", "Dot", _ => authored++);
        var second = output.Shared<Sprite>(ContentTarget.InBuild, "UI/Sprites/Dot.asset.json", "Dot", _ => authored++);

        Assert.Same(first, second);
        Assert.Equal(1, authored);
        // Same path and name, but FloatData in place of Sprite; the message must give the type
        // declared first.
        var error = Assert.Throws<InvalidDataException>(() => output.Shared<Quenmark.Careloom.Data.FloatData>(ContentTarget.InBuild, "UI/Sprites/Dot.asset.json", "Dot", _ => { }));
        Assert.Contains("'UI/Sprites/Dot.asset.json' is declared as Sprite", error.Message, StringComparison.Ordinal);
    }
}
