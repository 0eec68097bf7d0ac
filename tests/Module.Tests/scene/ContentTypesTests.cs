/*
 * Checks that the module's content types can write a scene to JSON and read it back unchanged, and
 * that bad colour and rect values stop a load with a precise message. The round trip builds a
 * panel in code, writes it, serves the text from memory and loads it beside the first, then
 * compares layout and colours. The failure tests put one bad fragment into a small scene through
 * LoadFailure and compare the whole error line.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Scene;

namespace Careloom.Module.Tests.Scenes;

public class ContentTypesTests
{
    /// <summary>A panel anchored bottom left with a stretched child and a centred badge, coloured exactly and not.</summary>
    private static SceneObject Panel()
    {
        var panel = RectTransform.CreateDetached("Panel");
        var rect = (RectTransform)panel.Transform;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(40f, 30f), new Vector2(600f, 400f));
        // Made of three whole bytes, so the writer can use the hex form. A failed parse would
        // leave the default colour, which the hex check in the round trip would catch.
        panel.AddComponent<Image>().Color = Color.TryParseHex("#147D8C", out var teal) ? teal : default;

        var fill = RectTransform.CreateDetached("Fill");
        fill.SetParent(panel, keepWorldPose: false);
        var fillRect = (RectTransform)fill.Transform;
        (fillRect.AnchorMin, fillRect.AnchorMax, fillRect.SizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(-20f, -20f));
        // 0.1 * 255 is 25.5, which no hex byte can hold, so this colour must be written as an
        // array of numbers.
        fill.AddComponent<Image>().Color = new Color(0.1f, 0.2f, 0.3f, 0.5f);

        var badge = RectTransform.CreateDetached("Badge");
        badge.SetParent(panel, keepWorldPose: false);
        badge.Transform.LocalPosition = new Vector3(100f, 50f, 2f);
        badge.Transform.LocalEulerAngles = new Vector3(0f, 0f, 15f);
        return panel;
    }

    /// <summary>
    /// The badge has no image, so the search by component misses it and it is appended by name.
    /// </summary>
    private static IEnumerable<(string Name, Rect Rect, Vector3 Position)> Layout(SceneObject root) =>
        root.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.SceneObject).Append(root.Find("Badge")!)
            .Select(o => (o.Name, ((RectTransform)o.Transform).ScreenRect, o.Transform.Position));

    [Fact]
    public void Rect_transforms_and_colours_round_trip_through_the_module_registry()
    {
        var types = ModuleContentTypes.Create();
        using var t = TestWorld.Create();
        var authored = Panel();
        Assert.True(new SceneWriter(types).TryWriteScene([authored], out var json, out var error), error);
        var files = new MemoryContentProvider();
        files.Add("Panel.scene.json", json);
        t.World.SceneSources.Add(new ContentLibrary(files, types));
        // The panel was built detached and is put into the same world, so that both copies are
        // laid out under the same conditions.
        t.World.CreateScene("Authored").Add(authored);

        var loaded = t.World.LoadScene("Panel.scene.json", LoadSceneMode.Additive)!.Roots[0];
        t.Step();

        Assert.Contains("\"color\": \"#147D8C\"", json, StringComparison.Ordinal);
        Assert.Contains("\"color\": [0.1, 0.2, 0.3, 0.5]", json, StringComparison.Ordinal);
        Assert.Equal(Layout(authored), Layout(loaded));
        Assert.Equal(
            authored.GetComponentsInChildren<Image>().Select(i => i.Color),
            loaded.GetComponentsInChildren<Image>().Select(i => i.Color));
        // The comparison above would pass if both copies had lost the depth, so it is checked
        // against the authored 2 as well.
        Assert.Equal(2f, loaded.Find("Badge")!.Transform.LocalPosition.Z);
    }

    /// <summary>
    /// A missing #, five digits and a pair of numbers are each refused rather than guessed at. For
    /// text the message quotes the value; for an array or a number it names the kind.
    /// </summary>
    [Theory]
    [InlineData("{\"color\": \"147D8C\"}", "field 'color': expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] or [r, g, b, a], got \"147D8C\"")]
    [InlineData("{\"color\": \"#12345\"}", "field 'color': expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] or [r, g, b, a], got \"#12345\"")]
    [InlineData("{\"color\": [1, 0]}", "field 'color': expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] or [r, g, b, a], got an array")]
    [InlineData("{\"color\": 7}", "field 'color': expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] or [r, g, b, a], got a number")]
    public void A_colour_that_is_not_one_fails_the_load_naming_the_field(string fields, string problem)
    {
        var message = LoadFailure($$"""{"id": "i", "name": "I", "rect": {}, "components": [{"type": "Careloom.Platform.UI.Image", "fields": {{fields}}}]}""");
        Assert.Equal($"LoadScene 'Bad.scene.json' failed: Bad.scene.json: object 'I', component 'Image', {problem}", message);
    }

    [Theory]
    [InlineData("{\"pivot\": \"centre\"}", "'pivot': expected [x, y], got a string")]
    [InlineData("{\"size\": [1, 2]}", "'size': unknown key")]
    [InlineData("[0, 0]", "expected an object, got an array")]
    public void A_rect_block_that_is_wrong_fails_the_load_naming_the_key(string rect, string problem)
    {
        var message = LoadFailure($$"""{"id": "i", "name": "I", "rect": {{rect}}}""");
        Assert.Equal($"LoadScene 'Bad.scene.json' failed: Bad.scene.json: object 'I', field 'rect': {problem}", message);
    }

    /// <summary>
    /// A failed load must return null, leave no scene called Bad behind and log exactly one error;
    /// that line is returned for the caller to compare.
    /// </summary>
    private static string LoadFailure(string objectJson)
    {
        using var t = TestWorld.Create();
        var files = new MemoryContentProvider();
        files.Add("Bad.scene.json", $$"""{"format": "careloom-scene/1", "objects": [{{objectJson}}]}""");
        t.World.SceneSources.Add(new ContentLibrary(files, ModuleContentTypes.Create()));
        Assert.Null(t.World.LoadScene("Bad.scene.json", LoadSceneMode.Additive));
        Assert.DoesNotContain(t.World.LoadedScenes, s => s.Name == "Bad");
        return Assert.Single(t.Lines(LogLevel.Error));
    }
}
