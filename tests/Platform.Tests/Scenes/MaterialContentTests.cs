/*
 * Writes materials with SceneWriter, loads them through a content library, and checks what
 * survives, what only warns and what fails. WriteShop authors a scene, a template, a material and
 * a texture in memory for the round trip, while LoadWithMaterial wraps hand-written material JSON
 * in a minimal scene for the faulty cases. The rule under test is that a bad value inside a
 * material costs only that property and a warning, whereas a broken texture file fails the whole
 * load. The writer is stricter and refuses a material it cannot represent.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Scenes;

public class MaterialContentTests
{
    private const string ScenePath = "Scenes/Shop.scene.json";
    private const string TemplatePath = "Templates/Tile.template.json";
    private const string MaterialPath = "Materials/Plane.asset.json";
    private const string TexturePath = "Textures/Floor.asset.json";

    /// <summary>
    /// Each channel is a whole number of 255ths, so the colour fits eight hex digits without loss:
    /// 24, 56, A6, 73 becomes "#2456A673", the text the round-trip test looks for.
    /// </summary>
    private static readonly Color DeepBlue = new(0x24 / 255f, 0x56 / 255f, 0xA6 / 255f, 0x73 / 255f);

    /// <summary>
    /// Adds the rendering types to the shared registry. The writer and the library both need them,
    /// and the tests pass the registry to each.
    /// </summary>
    private static SceneTypeRegistry Registry()
    {
        var types = ContentSetup.Registry();
        types.Register<Material>();
        types.Register<Texture>();
        types.Register<MeshRenderer>();
        return types;
    }

    /// <summary>Two renderers of a scene and the root of a template, all on one material asset with every kind of value.</summary>
    private static MemoryContentProvider WriteShop(SceneTypeRegistry types)
    {
        // One writer serves all four files because the path mappings live in it; a second writer
        // would not know where the material or the texture is stored.
        var writer = new SceneWriter(types);
        var texture = new Texture { Name = "Floor", SourcePath = "textures/floor.png", Width = 64, Height = 64 };
        var material = new Material { Name = "Plane", ShaderName = "unlit" };
        material.Color = DeepBlue;
        material.SetColor("_TintColor", new Color(0.3f, 0.6f, 0.9f, 0.5f)); // not whole 8-bit steps: written as numbers
        material.SetFloat("_Fade", 0.75f);
        material.SetVector("_MainTex_ST", new Vector4(8f, 8f, 0f, 0.5f));
        material.MainTexture = texture;
        // A property set to null is different from one never set, and the round trip has to keep
        // that difference.
        material.SetTexture("_DetailTex", null);
        // Mapping comes before writing: a reference is stored as a path, and a texture without one
        // is refused, as the Unwritable table shows.
        writer.MapAsset(texture, TexturePath);
        writer.MapAsset(material, MaterialPath);

        var tile = new SceneObject("Tile");
        tile.AddComponent<MeshRenderer>().SharedMaterial = material;
        // Once mapped, the tile can be referred to as a template, which the Spawn field of the
        // right object does below.
        writer.MapTemplate(tile, TemplatePath);
        var left = new SceneObject("Left");
        left.AddComponent<MeshRenderer>().SharedMaterial = material;
        var right = new SceneObject("Right");
        right.AddComponent<MeshRenderer>().SharedMaterial = material;
        right.AddComponent<Holder>().Spawn = tile;

        var files = new MemoryContentProvider();
        // Arguments are evaluated from left to right, so the out variables are already set when
        // they are passed on to Written.
        files.Add(ScenePath, Written(writer.TryWriteScene([left, right], out var scene, out var e1), scene, e1));
        files.Add(TemplatePath, Written(writer.TryWriteTemplate(tile, out var template, out var e2), template, e2));
        files.Add(MaterialPath, Written(writer.TryWriteAsset(material, out var asset, out var e3), asset, e3));
        files.Add(TexturePath, Written(writer.TryWriteAsset(texture, out var textureJson, out var e4), textureJson, e4));
        return files;
    }

    /// <summary>
    /// Turns a writer result into plain text, or fails the test with the writer's own error. The
    /// null-forgiving return relies on the assertion before it.
    /// </summary>
    private static string Written(bool ok, string? json, string error)
    {
        Assert.True(ok, error);
        return json!;
    }

    /// <summary>
    /// Reads a file back as text under a limit of 1 &lt;&lt; 20, that is 1,048,576 bytes, far above
    /// what these files need.
    /// </summary>
    private static string Text(MemoryContentProvider files, string path)
    {
        Assert.True(files.TryRead(path, 1 << 20, out var bytes, out var error), error);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    [Fact]
    public void Material_values_round_trip_and_every_renderer_on_the_asset_shares_one_loaded_material()
    {
        var types = Registry();
        var files = WriteShop(types);
        // Checks the stored form itself; a round trip alone would also pass if the colour had been
        // written as four numbers.
        Assert.Contains("\"_Color\": \"#2456A673\"", Text(files, MaterialPath), StringComparison.Ordinal);
        using var t = TestWorld.Create();
        ContentSetup.AddLibrary(t.World, files, types);

        var scene = t.World.LoadScene(ScenePath, LoadSceneMode.Additive);

        Assert.NotNull(scene);
        Assert.Empty(t.Lines(LogLevel.Error));
        Assert.Empty(t.Lines(LogLevel.Warning));
        var left = scene.Roots[0].GetComponent<MeshRenderer>()!;
        var right = scene.Roots[1].GetComponent<MeshRenderer>()!;
        // The template is reached through the loaded Holder, so the copy's renderer got its
        // material by way of the template file and not from the scene file.
        var copy = t.World.Instantiate(scene.Roots[1].GetComponent<Holder>()!.Spawn!, scene.Roots[1]);
        var material = left.SharedMaterial!;
        // Same compares references: two equal materials loaded separately would fail. This has to
        // run before the Material getter is used on the right renderer further down.
        Assert.Same(material, right.SharedMaterial);
        Assert.Same(material, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(("Plane", "unlit", MaterialPath, true), (material.Name, material.ShaderName, material.AssetPath, material.IsLoaded));
        Assert.Equal(DeepBlue, material.Color);
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 0.5f), material.GetColor("_TintColor"));
        Assert.Equal((0.75f, new Vector4(8f, 8f, 0f, 0.5f)), (material.GetFloat("_Fade"), material.GetVector("_MainTex_ST")));
        var texture = material.MainTexture!;
        Assert.Equal(("Floor", "textures/floor.png", 64, TexturePath), (texture.Name, texture.SourcePath, texture.Width, texture.AssetPath));
        // Both this and the null check are needed, since a lookup that yields null could also mean
        // that the slot was lost.
        Assert.True(material.HasProperty("_DetailTex"), "a null texture keeps its slot");
        Assert.Null(material.GetTexture("_DetailTex"));

        // A renderer's own instance is a copy: changing it leaves the shared material and the other renderers alone.
        right.Material!.Color = Color.Red;
        Assert.Equal(DeepBlue, left.SharedMaterial!.Color);
        Assert.Same(material, right.SharedMaterial!.InstanceOf);

        // Written again from what was loaded, the material's file is the same.
        var again = new SceneWriter(types);
        Assert.True(again.TryWriteAsset(material, out var rewritten, out var error), error);
        Assert.Equal(Text(files, MaterialPath), rewritten);
    }

    /// <summary>A block of the material, a good value for it, the bad property's JSON, and what the warning must say.</summary>
    public static TheoryData<string, string, string, string> BadValues => new()
    {
        { "colors", "\"#FFFFFF\"", "\"red\"", "field 'colors._Bad': expected \"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a], got \"red\"; the property keeps its default" },
        { "colors", "\"#FFFFFF\"", "\"#12345\"", "field 'colors._Bad': expected \"#RRGGBB\"" },
        { "colors", "\"#FFFFFF\"", "[1, 0]", "got an array; the property keeps its default" },
        { "colors", "\"#FFFFFF\"", "[1, 0, \"x\"]", "got an array; the property keeps its default" },
        { "floats", "0.25", "\"high\"", "field 'floats._Bad': expected a finite number, got \"high\"" },
        { "floats", "0.25", "1e999", "field 'floats._Bad': expected a finite number, got 1e999" },
        { "vectors", "[1, 2, 3, 4]", "[1, 2, 3]", "field 'vectors._Bad': expected [x, y, z, w], got an array" },
        { "textures", "null", "\"floor.png\"", "field 'textures._Bad': expected {\"asset\": path} of a texture or null, got \"floor.png\"" },
        { "textures", "null", "{\"ref\": \"Left\"}", "expected {\"asset\": path} of a texture or null, got an object" },
        { "textures", "null", "{\"asset\": \"Textures/Missing.asset.json\"}", "field 'textures._Bad': 'Textures/Missing.asset.json' not found" },
        { "textures", "null", "{\"asset\": \"Materials/Other.asset.json\"}", "field 'textures._Bad': asset 'Materials/Other.asset.json' is a Material, not a Texture" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_material_value_is_a_warning_and_keeps_its_default_while_the_rest_loads(string block, string good, string bad, string warning)
    {
        // The rows hold raw JSON, so strings carry their own quotes. The row with 1e999 gives
        // "floats": {"_Good": 0.25, "_Bad": 1e999}, which is valid JSON but too large for a finite
        // number.
        var fields = $"\"ShaderName\": \"unlit\", \"{block}\": {{\"_Good\": {good}, \"_Bad\": {bad}}}";
        var loaded = LoadWithMaterial(Asset("\"name\": \"Plane\", ", fields), out var t);
        // LoadWithMaterial hands over the world, and this block disposes it even when an assertion
        // fails.
        using (t)
        {
            Assert.NotNull(loaded);
            Assert.Empty(t.Lines(LogLevel.Error));
            // One bad value must give exactly one warning; the good neighbour in the same block
            // must not add another.
            var line = Assert.Single(t.Lines(LogLevel.Warning));
            Assert.StartsWith($"{MaterialPath}: asset 'Plane', ", line, StringComparison.Ordinal);
            Assert.Contains(warning, line, StringComparison.Ordinal);
            Assert.Contains("keeps its default", line, StringComparison.Ordinal);
            Assert.False(loaded.HasProperty("_Bad"), "the bad property stays unset");
            Assert.True(loaded.HasProperty("_Good"), "the rest of the block is read");
            Assert.Equal("unlit", loaded.ShaderName);
        }
    }

    [Theory]
    [InlineData("\"colors\": 5", "field 'colors': expected an object of property names, got a number; these properties keep their defaults")]
    [InlineData("\"colors\": {\"\": \"#FFFFFF\"}", "field 'colors.': a property name must be 1 to 128 characters, not blank; left out")]
    public void A_bad_material_block_or_name_is_a_warning_too(string entry, string warning)
    {
        // The material has no name of its own here, yet the message says 'Plane', which matches
        // its file name. The added floats block shows that reading goes on after the bad entry.
        var loaded = LoadWithMaterial(Asset("", entry + ", \"floats\": {\"_Fade\": 0.25}"), out var t);
        using (t)
        {
            Assert.NotNull(loaded);
            // The whole line is compared, including the "needed by" suffix that leads from the
            // material back to the renderer's slot in the scene.
            Assert.Equal(
                [$"{MaterialPath}: asset 'Plane', {warning} (needed by {ScenePath}: object 'Left', component 'MeshRenderer', field 'materials[0]')"],
                t.Lines(LogLevel.Warning));
            Assert.Equal(0.25f, loaded.GetFloat("_Fade"));
        }
    }

    /// <summary>
    /// The rows are a file cut off before its closing brace, an unknown key and a value of the
    /// wrong kind. A texture file that is missing only warns, as in BadValues, but one that exists
    /// and is broken fails the load.
    /// </summary>
    [Theory]
    [InlineData("{\"format\": \"careloom-asset/1\", \"type\": \"Careloom.Platform.Rendering.Texture\"", "Textures/Broken.asset.json")]
    [InlineData("{\"format\": \"careloom-asset/1\", \"type\": \"Careloom.Platform.Rendering.Texture\", \"size\": 4}", "field 'size': unknown key")]
    [InlineData("{\"format\": \"careloom-asset/1\", \"type\": \"Careloom.Platform.Rendering.Texture\", \"fields\": {\"SourcePath\": 5}}", "Textures/Broken.asset.json: asset 'Broken', field 'SourcePath'")]
    public void A_fault_inside_a_texture_file_fails_the_load_like_any_asset_file(string textureJson, string error)
    {
        var files = new MemoryContentProvider();
        files.Add(MaterialPath, Asset("", "\"textures\": {\"_MainTex\": {\"asset\": \"Textures/Broken.asset.json\"}}"));
        files.Add("Textures/Broken.asset.json", textureJson);
        files.Add(ScenePath, SceneUsing(MaterialPath));
        using var t = TestWorld.Create();
        ContentSetup.AddLibrary(t.World, files, Registry());

        Assert.Null(t.World.LoadScene(ScenePath, LoadSceneMode.Additive));
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains(error, StringComparison.Ordinal));
        // A failed load reports its error alone, without the material warnings that a successful
        // load would log.
        Assert.Empty(t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Material_warnings_are_logged_once_when_the_load_commits_not_while_it_is_prepared()
    {
        var files = new MemoryContentProvider();
        // "blue" is not one of the accepted colour forms, so this material produces exactly one
        // warning.
        files.Add(MaterialPath, """{"format": "careloom-asset/1", "type": "Careloom.Platform.Rendering.Material", "fields": {"colors": {"_Color": "blue"}}}""");
        files.Add(ScenePath, SceneUsing(MaterialPath));
        using var t = TestWorld.Create();
        var library = ContentSetup.AddLibrary(t.World, files, Registry());

        // Preparing reads and checks the content but must stay silent, because a prepared scene
        // may never be committed, as is the case with this one.
        Assert.True(library.TryPrepare(ScenePath, out var prepared, out var error), error);
        Assert.Empty(t.Lines(LogLevel.Warning));
        var operation = t.World.LoadSceneAsync(ScenePath, LoadSceneMode.Additive);
        t.StepUntil(() => operation.IsDone);

        // The content has now been prepared directly and loaded by the world, but only the load
        // may log, hence one line and not two.
        Assert.Single(t.Lines(LogLevel.Warning));
        Assert.NotNull(prepared);
    }

    /// <summary>
    /// Each row spoils a fresh material in one way. The size cases go just past the edge: 129
    /// characters against a maximum of 128, and a loop from 0 to 256 inclusive, which sets 257
    /// properties against a maximum of 256.
    /// </summary>
    public static TheoryData<string, Action<Material>, string> Unwritable => new()
    {
        { "matrix", m => m.SetMatrix("RotationMatrix", Matrix4x4.Identity), "asset 'Bad': matrix properties (RotationMatrix) cannot be authored" },
        { "not finite", m => m.SetFloat("_Fade", float.NaN), "asset 'Bad', field 'floats._Fade': NaN cannot be written" },
        { "vector not finite", m => m.SetVector("_MainTex_ST", new Vector4(1f, float.PositiveInfinity, 0f, 0f)), "field 'vectors._MainTex_ST'" },
        { "texture without a file", m => m.MainTexture = new Texture { Name = "Made" }, "field 'textures._MainTex': asset 'Made' has no path (map it with MapAsset)" },
        { "colour not finite", m => m.Color = new Color(float.NaN, 0f, 0f, 1f), "asset 'Bad', field 'colors._Color': RGBA(NaN, 0, 0, 1) cannot be written" },
        // Names and blocks the loader would leave out: written, the values would be lost on the next load.
        { "long name", m => m.SetFloat(new string('x', 129), 1f), "field 'floats." + new string('x', 129) + "': a property name must be 1 to 128 characters, not blank" },
        { "blank name", m => m.SetVector("  ", Vector4.One), "field 'vectors.  ': a property name must be 1 to 128 characters, not blank" },
        { "too many", m => { for (var i = 0; i <= 256; i++) m.SetFloat($"_P{i}", i); }, "field 'floats': more than 256 properties" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_material_the_format_cannot_hold_is_refused_by_the_writer(string what, Action<Material> set, string error)
    {
        var material = new Material { Name = "Bad" };
        set(material);

        // The first argument names the row in the failure output. On refusal the writer must
        // return no JSON at all, so a caller cannot store a partial file.
        Assert.False(new SceneWriter(Registry()).TryWriteAsset(material, out var json, out var message), what);
        Assert.Null(json);
        Assert.Contains(error, message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name argument is a complete JSON member with its trailing comma, such as "name":
    /// "Plane", or an empty string to leave the name out.
    /// </summary>
    private static string Asset(string name, string fields) =>
        "{\"format\": \"careloom-asset/1\", \"type\": \"Careloom.Platform.Rendering.Material\", " + name + "\"fields\": {" + fields + "}}";

    /// <summary>
    /// Three dollar signs make {{{ }}} the placeholder, so the JSON's own double closing braces
    /// stay literal. Expected messages rely on this layout: object 'Left', component
    /// 'MeshRenderer', field 'materials[0]'.
    /// </summary>
    private static string SceneUsing(string materialPath) => $$$"""
        {"format": "careloom-scene/1", "objects": [{"id": "Left", "name": "Left", "components": [
          {"type": "Careloom.Platform.Rendering.MeshRenderer", "fields": {"materials": [{"asset": "{{{materialPath}}}"}]}}]}]}
        """;

    /// <summary>Loads a scene whose one renderer uses <paramref name="materialJson"/>; the material, or null when the scene did not load.</summary>
    private static Material? LoadWithMaterial(string materialJson, out TestWorld world)
    {
        var files = new MemoryContentProvider();
        files.Add(MaterialPath, materialJson);
        // A valid asset of the wrong type, used by the row that points a texture property at a
        // material.
        files.Add("Materials/Other.asset.json", """{"format": "careloom-asset/1", "type": "Careloom.Platform.Rendering.Material"}""");
        files.Add(ScenePath, SceneUsing(MaterialPath));
        // The world is assigned before the load, so the caller receives it, and has to dispose it,
        // even when the scene is refused.
        world = TestWorld.Create();
        ContentSetup.AddLibrary(world.World, files, Registry());
        var scene = world.World.LoadScene(ScenePath, LoadSceneMode.Additive);
        // When the scene is null, the ?. skips the rest of the chain and the method returns null.
        return scene?.Roots[0].GetComponent<MeshRenderer>()!.SharedMaterial;
    }
}
