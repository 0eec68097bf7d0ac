using Careloom.ContentBuild;
using Careloom.Platform.Content;

namespace Careloom.Flow.Tests.Content;

public class ContentBuildTests
{
    private static string MakeContent()
    {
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

    [Fact]
    public void The_build_is_deterministic_names_bundles_by_hash_and_removes_stale_ones()
    {
        var content = MakeContent();
        var outA = content + "-outA";
        var outB = content + "-outB";
        var first = new ContentBuilder(content, outA, TextWriter.Null).Build();
        var second = new ContentBuilder(content, outB, TextWriter.Null).Build();

        Assert.Equal(File.ReadAllBytes(Path.Combine(outA, "catalog.json")), File.ReadAllBytes(Path.Combine(outB, "catalog.json")));
        Assert.All(first.Bundles, b => Assert.Equal(b.Sha256 + ".bundle", b.Name));
        Assert.Equal("Scenes/Intro.scene.json", first.FindKey("Intro")!.Scene);
        Assert.Equal(second.Bundles, first.Bundles);

        // A changed file gives a new bundle name; the old bundle goes.
        var oldVoice = first.FindKey("FR")!.Bundles[0];
        File.WriteAllBytes(Path.Combine(content, "Audio", "VO", "FR", "intro.ogg"), [9, 9]);
        var third = new ContentBuilder(content, outA, TextWriter.Null).Build();
        Assert.NotEqual(oldVoice, third.FindKey("FR")!.Bundles[0]);
        Assert.False(File.Exists(Path.Combine(outA, oldVoice)));
        Assert.Equal(2, Directory.GetFiles(outA, "*.bundle").Length);
        Assert.True(CatalogDocument.TryParse(File.ReadAllBytes(Path.Combine(outA, "catalog.json")), out _, out _));

        foreach (var dir in new[] { content, outA, outB })
            Directory.Delete(dir, true);
    }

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
        Directory.Delete(content + "-out", true);
    }
}
