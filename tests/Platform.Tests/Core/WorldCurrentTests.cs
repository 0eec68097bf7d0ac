/*
 * Checks which world is current while two worlds live in one process, and that disposing one
 * leaves the other working. Each test creates a TestWorld first and a plain World second, disposes
 * them in a different order and reads World.Current after each step.
 */
using Careloom.Platform;
using Careloom.Platform.Tweening;
using Careloom.Platform.UI;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class WorldCurrentTests
{
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        public World? SeenWorld { get; private set; }

        protected override void Update()
        {
            Updates++;
            // Keeps the component's own world, which the test compares with the world it was
            // created in.
            SeenWorld = World;
        }
    }

    [Fact]
    public void Disposing_the_newer_world_makes_the_older_current_again_with_its_services_intact()
    {
        using var shell = TestWorld.Create();
        var shellEvents = shell.CreateObject("Events").AddComponent<EventSystem>();
        var shellCounter = shell.Add<Counter>("Counter");
        var value = 0f;
        // The tween writes to a local, so a later rise of value shows that the shell's tweens are
        // still being stepped.
        Tweens.To(shellCounter, shellCounter, () => value, v => value = v, 1f, 1f);

        var module = new World(new WorldOptions { DataFolder = shell.DataFolder, KeepProcessState = true });
        var moduleCounter = module.CreateObject("Counter").AddComponent<Counter>();
        Assert.Same(module, World.Current);
        // The module has no event system, so none is current although the shell's still exists.
        Assert.Null(EventSystem.Current);

        // Both step side by side; each component sees its own world.
        shell.Step();
        module.Step(1f / 60);
        Assert.Same(shell.World, shellCounter.SeenWorld);
        Assert.Same(module, moduleCounter.SeenWorld);

        module.Dispose();
        Assert.Same(shell.World, World.Current);
        Assert.Same(shellEvents, EventSystem.Current);
        var before = value;
        shell.Step();
        // One update per shell.Step; stepping the module added none.
        Assert.Equal(2, shellCounter.Updates);
        Assert.True(value > before, "the shell's tweens still run");
    }

    [Fact]
    public void Disposing_an_older_world_leaves_the_newer_current_and_the_last_one_clears_it()
    {
        var first = TestWorld.Create();
        var second = new World(new WorldOptions { DataFolder = first.DataFolder, KeepProcessState = true });

        first.Dispose();
        Assert.Same(second, World.Current);
        second.Dispose();
        Assert.Null(World.Current);
        // Disposing twice must leave the cleared state as it is.
        second.Dispose();
        Assert.Null(World.Current);
    }
}
