/*
 * Pins down the life of the singleton through NativeBridge.Instance. The getter returns a
 * component already in a loaded scene, or creates an object in the persistent scene if there is
 * none. Once that instance is destroyed or the app quits, it returns null and logs a warning until
 * a new world starts.
 */
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Testing;
using Quenmark.Careloom.Native;

namespace Careloom.Module.Tests.App;

public class SingletonTests
{
    private const string Warning = "[Singleton] Instance 'Quenmark.Careloom.Native.NativeBridge' already destroyed. Returning null.";

    [Fact]
    public void Instance_creates_one_persistent_object_named_after_the_type()
    {
        using var t = TestWorld.Create();
        var bridge = NativeBridge.Instance;

        Assert.True(bridge.Exists());
        Assert.Same(bridge, NativeBridge.Instance);
        Assert.Equal("Quenmark.Careloom.Native.NativeBridge (Singleton)", bridge.SceneObject.Name);
        Assert.Same(t.World.PersistentScene, bridge.SceneObject.Scene);
        Assert.Single(t.World.FindAll<NativeBridge>());
    }

    [Fact]
    public void A_component_placed_in_a_loaded_scene_is_the_instance_and_is_not_moved()
    {
        using var t = TestWorld.Create();
        // Placed before Instance is first read, so the getter has something to find.
        var placed = t.Add<NativeBridge>("NativeBridge");

        Assert.Same(placed, NativeBridge.Instance);
        Assert.Same(t.Scene, placed.SceneObject.Scene);
        Assert.Empty(t.World.PersistentScene.Roots);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("quit")]
    public void After_the_instance_is_destroyed_or_the_app_quits_Instance_is_none_for_the_rest_of_the_process(string how)
    {
        using var t = TestWorld.Create();
        var bridge = NativeBridge.Instance!;
        if (how == "destroy")
        {
            t.World.Destroy(bridge.SceneObject);
            t.Step();
            // A new component must not bring the singleton back after the first one was destroyed.
            t.Add<NativeBridge>("Another bridge");
        }
        else
        {
            t.World.Quit();
        }

        Assert.Null(NativeBridge.Instance);
        // Read twice because the warning is logged on each access, not just once.
        Assert.Null(NativeBridge.Instance);
        Assert.Equal([Warning, Warning], t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_new_world_is_a_fresh_process_for_the_singleton()
    {
        // The first world ends in the quit state, which must not carry over to the second.
        using (var first = TestWorld.Create())
            first.World.Quit();
        using var second = TestWorld.Create();
        Assert.True(NativeBridge.Instance.Exists());
    }
}
