/*
 * Checks that a field in a template can name a node inside a built model by object id and path,
 * and that such a reference survives loading, copying and writing. Template writes the JSON,
 * Library places it beside the model bytes in an in-memory provider, and the tests load it from
 * there and compare objects by identity. The failure tests look for parts of the error text
 * instead. The writer test builds the same structure in code and sends the resulting JSON back
 * through Library.
 */
using Careloom.Platform;
using Careloom.Platform.Models;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Models;

/// <summary>Scene data refers to nodes of a model built under one of its objects.</summary>
public sealed class ModelNodeReferenceTests : IDisposable
{
    private const string BarPath = "Models/BentBar.glb";
    private const string TemplatePath = "Characters/Bar.template.json";

    /// <summary>
    /// Read from the test output folder when the type is initialized, so the fixture has to be
    /// copied there or the tests that need a library cannot run.
    /// </summary>
    private static readonly byte[] barBytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Models", "Fixtures", "BentBar.glb"));

    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>Holds references the way a character's controller does; records what it saw in Awake.</summary>
    public sealed class NodeUser : Component
    {
        /// <summary>
        /// Joint takes the node's object itself, while Skin and Parts take a component on the node,
        /// so one path syntax is tried against both kinds of field and inside an array.
        /// </summary>
        public SceneObject? Joint;
        public SkinnedMeshRenderer? Skin;
        public Renderer?[] Parts = [];

        [RuntimeOnly]
        public bool SawSkinInAwake;

        /// <summary>
        /// Asks for the mesh as well as the renderer, so the flag is true only if the model's nodes
        /// were built and filled before this Awake ran.
        /// </summary>
        protected override void Awake() => SawSkinInAwake = Skin.Exists() && Skin.Mesh is not null;
    }

    /// <summary>
    /// NodeUser belongs to the test assembly, so registering the assembly that holds Model does not
    /// cover it.
    /// </summary>
    private static SceneTypeRegistry Registry()
    {
        var types = new SceneTypeRegistry();
        types.RegisterAssembly(typeof(Model).Assembly);
        types.Register<NodeUser>();
        return types;
    }

    // The user comes before the instance in the file: its references must still find the built nodes.
    private static string Template(string jointPath, string skinPath) => $$$$"""
        {"format": "careloom-template/1", "objects": [
          {"id": "root", "name": "Root", "components": [
            {"type": "{{{{typeof(NodeUser).FullName}}}}", "fields": {
              "Joint": {"ref": "look", "path": "{{{{jointPath}}}}"},
              "Skin": {"ref": "look", "path": "{{{{skinPath}}}}"},
              "Parts": [{"ref": "look", "path": "{{{{skinPath}}}}"}, null]}}]},
          {"id": "look", "name": "Look", "parent": "root", "components": [
            {"type": "Careloom.Platform.Models.ModelInstance", "fields": {"Model": {"asset": "{{{{BarPath}}}}"}}}]}]}
        """;

    /// <summary>
    /// Each call returns a new library with nothing loaded yet, which lets a test make claims about
    /// LoadedPaths.
    /// </summary>
    private static ContentLibrary Library(string template)
    {
        var files = new MemoryContentProvider();
        files.Add(BarPath, barBytes);
        files.Add(TemplatePath, template);
        return new ContentLibrary(files, Registry());
    }

    [Fact]
    public void A_node_path_resolves_in_the_load_and_follows_each_copy_before_awake()
    {
        var library = Library(Template("Rig/Lower/Upper", "Rig/Bar"));
        Assert.True(library.TryLoadTemplate(TemplatePath, out var template, out var error), error);
        var user = template.GetComponent<NodeUser>()!;
        Assert.Same(template.Find("Look/Rig/Lower/Upper"), user.Joint);
        Assert.Same(template.Find("Look/Rig/Bar")!.GetComponent<SkinnedMeshRenderer>(), user.Skin);
        Assert.Same(user.Skin, user.Parts[0]);
        // A null array entry keeps its place rather than being dropped.
        Assert.Null(user.Parts[1]);

        var copy = world.World.Instantiate(template);
        var copied = copy.GetComponent<NodeUser>()!;
        // The copy must point at its own nodes. A reference carried over unchanged would still
        // lead into the template, which the NotSame check rules out.
        Assert.Same(copy.Find("Look/Rig/Bar")!.GetComponent<SkinnedMeshRenderer>(), copied.Skin);
        Assert.NotSame(user.Skin, copied.Skin);
        Assert.True(copied.SawSkinInAwake);
        // Built once: Awake of the copy's instance adds no second hierarchy.
        Assert.Single(copy.Find("Look")!.Children);
    }

    /// <summary>
    /// Each row spoils one reference and leaves the other good: a missing last node, a node that
    /// exists but lacks the renderer, and an empty path.
    /// </summary>
    [Theory]
    [InlineData("Rig/Lower/Nope", "Rig/Bar", "field 'Joint'", "has no node 'Rig/Lower/Nope'")]
    [InlineData("Rig/Lower/Upper", "Rig/Lower", "field 'Skin'", "node 'Rig/Lower' under object 'look' has no SkinnedMeshRenderer")]
    [InlineData("", "Rig/Bar", "field 'Joint'", "\"path\" must be a non-empty string")]
    public void A_bad_node_path_fails_the_load_naming_file_object_field_and_path(string jointPath, string skinPath, string field, string problem)
    {
        var library = Library(Template(jointPath, skinPath));
        Assert.False(library.TryLoadTemplate(TemplatePath, out _, out var error));
        Assert.Contains(TemplatePath, error, StringComparison.Ordinal);
        Assert.Contains("object 'Root'", error, StringComparison.Ordinal);
        Assert.Contains(field, error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
        // A failed load leaves neither the template nor the model it refers to listed as loaded.
        Assert.Empty(library.LoadedPaths);
    }

    [Fact]
    public void A_path_below_an_object_without_a_model_instance_fails()
    {
        // Joint is redirected to root, which carries a NodeUser but no ModelInstance. The search
        // text includes the field name so that Skin and Parts keep their reference to look.
        var template = Template("Rig/Bar", "Rig/Bar").Replace("{\"ref\": \"look\", \"path\": \"Rig/Lower/Upper\"}", "x", StringComparison.Ordinal)
            .Replace("\"Joint\": {\"ref\": \"look\"", "\"Joint\": {\"ref\": \"root\"", StringComparison.Ordinal);
        Assert.False(Library(template).TryLoadTemplate(TemplatePath, out _, out var error));
        Assert.Contains("object 'root' has no ModelInstance", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_writer_names_nodes_by_path_and_leaves_the_built_hierarchy_out()
    {
        var library = Library(Template("Rig/Lower/Upper", "Rig/Bar"));
        Assert.True(library.TryLoadTemplate(TemplatePath, out var loaded, out var error), error);
        var model = loaded.Find("Look")!.GetComponent<ModelInstance>()!.Model!;

        // Built in code, as a content recipe does, then written and read back.
        var root = new SceneObject("Root");
        var user = root.AddComponent<NodeUser>();
        var look = new SceneObject("Look");
        look.SetParent(root, keepWorldPose: false);
        look.AddComponent<ModelInstance>().Model = model;
        // The nodes have to exist before the Find calls below can return them, so the build is run
        // by hand here.
        Assert.True(look.GetComponent<ModelInstance>()!.Build());
        user.Joint = look.Find("Rig/Lower/Upper");
        user.Skin = look.Find("Rig/Bar")!.GetComponent<SkinnedMeshRenderer>();
        var writer = new SceneWriter(Registry());
        // Ties this very model object to its path, which the written JSON needs in order to load
        // again.
        writer.MapAsset(model, BarPath);
        Assert.True(writer.TryWriteTemplate(root, out var json, out var writeError), writeError);
        // Spaces and line breaks are stripped first so that the match does not depend on the
        // writer's indentation.
        Assert.Contains("{\"ref\":\"Root/Look\",\"path\":\"Rig/Lower/Upper\"}", json.Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        // With its quotes the text matches a node written out under its own name, but not the path
        // "Rig/Bar", where a slash stands before Bar.
        Assert.DoesNotContain("\"Bar\"", json, StringComparison.Ordinal);
        Assert.DoesNotContain("built", json, StringComparison.Ordinal);

        var again = Library(json);
        Assert.True(again.TryLoadTemplate(TemplatePath, out var reread, out var rereadError), rereadError);
        Assert.Same(reread.Find("Look/Rig/Bar")!.GetComponent<SkinnedMeshRenderer>(), reread.GetComponent<NodeUser>()!.Skin);
    }
}
