/*
 * Checks two components that decide whether an object stays when scenes come and go: one removes
 * its object when the scene joins others, the other carries its object into the persistent scene.
 * Both tests load the same small scene file straight through a world, without the scene manager or
 * its fixture.
 */
using Careloom.Platform;
using Careloom.Platform.Scenes;
using Careloom.Testing;
using Quenmark.Careloom.Scene;

namespace Careloom.Module.Tests.Scenes;

public class SceneObjectBehaviourTests
{
    /// <summary>
    /// Keep has no component and serves as the control: it must survive where StandaloneCamera
    /// goes, which shows that the object was removed and not the scene.
    /// </summary>
    private const string Solo = """
        {"format": "careloom-scene/1", "objects": [
          {"id": "keep", "name": "Keep"},
          {"id": "standalone", "name": "StandaloneCamera", "components": [{"type": "Quenmark.Careloom.Scene.AutoRemoveWhenNotStandalone"}]},
          {"id": "carried", "name": "Carried", "components": [{"type": "Quenmark.Careloom.Scene.DontDestroyObject"}]}]}
        """;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Standalone_only_objects_remove_themselves_when_the_scene_joins_others_and_stay_when_it_is_opened_alone(bool nextToMain, bool kept)
    {
        using var t = TestWorld.Create();
        var files = new MemoryContentProvider();
        files.Add("Solo.scene.json", Solo);
        t.World.SceneSources.Add(new ContentLibrary(files, ModuleContentTypes.Create()));
        // Main exists before the load, so the additive case has a neighbour when the scene's
        // components start. The other case opens the scene as the only one.
        if (nextToMain)
            t.World.CreateScene("Main");

        var scene = t.World.LoadScene("Solo.scene.json", nextToMain ? LoadSceneMode.Additive : LoadSceneMode.Single);
        t.Step();

        Assert.NotNull(scene);
        Assert.Equal(kept, scene.Find("StandaloneCamera").Exists());
        Assert.True(scene.Find("Keep").Exists());
    }

    [Fact]
    public void A_dont_destroy_object_survives_single_loads_and_unloads_of_its_scene()
    {
        using var t = TestWorld.Create();
        var files = new MemoryContentProvider();
        files.Add("Solo.scene.json", Solo);
        files.Add("Other.scene.json", """{"format": "careloom-scene/1", "objects": [{"id": "o", "name": "Other"}]}""");
        t.World.SceneSources.Add(new ContentLibrary(files, ModuleContentTypes.Create()));

        t.World.LoadScene("Solo.scene.json");
        // Called without a mode, this load replaces Solo, as the check for a missing Solo scene
        // confirms.
        t.World.LoadScene("Other.scene.json");
        t.Step();

        Assert.Null(t.World.GetScene("Solo"));
        // The object is found under the persistent scene's name, so it has moved out of Solo
        // rather than kept Solo alive.
        Assert.True(t.World.FindObject($"{World.PersistentSceneName}/Carried").Exists());
    }
}
