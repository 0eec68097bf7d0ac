/*
 * Checks which types a SceneTypeRegistry accepts and which of their methods content may call.
 * Registering an assembly filters its types, while registering a single type takes non-public ones
 * but still throws for unsuitable ones. The later tests use the shared registry from ContentSetup,
 * first to look up operations by name, then to wire events from code, where a bad target,
 * operation or constant must throw at once.
 */
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Events;
using Careloom.Platform.Scenes;

namespace Careloom.Platform.Tests.Scenes;

public class SceneTypeRegistryTests
{
    /// <summary>
    /// Concrete but private, so being non-public is the one reason for the assembly scan to skip
    /// it.
    /// </summary>
    private sealed class Hidden : Component
    {
    }

    /// <summary>
    /// Public but abstract, so it is skipped for that reason alone, and explicit registration
    /// refuses it as well.
    /// </summary>
    public abstract class Base : Component
    {
    }

    [Fact]
    public void An_assembly_contributes_its_public_concrete_components_and_assets_only()
    {
        var types = new SceneTypeRegistry();

        var count = types.RegisterAssembly(typeof(Holder).Assembly);

        Assert.Equal(count, types.Types.Count);
        // The first argument is the larger set: the four types must be registered, but others from
        // the assembly may be there too.
        Assert.Subset(types.Types.ToHashSet(), new HashSet<Type> { typeof(Holder), typeof(Marker), typeof(Tally), typeof(Unlisted) });
        Assert.DoesNotContain(typeof(Hidden), types.Types);
        Assert.DoesNotContain(typeof(Base), types.Types);
        Assert.DoesNotContain(typeof(Settings), types.Types);
        Assert.True(types.TryGetType("Careloom.Platform.Tests.Scenes.Holder", out var holder) && holder == typeof(Holder));
        Assert.False(types.TryGetType("Careloom.Platform.Tests.Scenes.Settings", out _));
        // Explicit registration takes non-public types too (tests, tools); never non-components.
        types.Register<Hidden>();
        Assert.True(types.IsRegistered(typeof(Hidden)));
        Assert.Throws<ArgumentException>(() => types.Register(typeof(string)));
        Assert.Throws<ArgumentException>(() => types.Register<Base>());
    }

    [Theory]
    [InlineData(typeof(Holder), "Bump", 1)]
    [InlineData(typeof(Holder), "Add", 1)]
    [InlineData(typeof(Holder), "Either", 2)]        // found, but a listener must pick one
    [InlineData(typeof(Holder), "Two", 0)]           // two parameters
    [InlineData(typeof(Holder), "Shared", 0)]        // static
    [InlineData(typeof(Holder), "get_Bumps", 0)]     // accessor
    [InlineData(typeof(Holder), "StopAllRoutines", 0)] // every component has it: not content's to call
    [InlineData(typeof(Holder), "GetComponent", 0)]
    [InlineData(typeof(Holder), "ToString", 0)]
    [InlineData(typeof(Tally), "AddAmount", 1)]
    [InlineData(typeof(Tally), "Unload", 0)]
    [InlineData(typeof(SceneObject), "SetActive", 1)]
    [InlineData(typeof(SceneObject), "SetParent", 0)]
    [InlineData(typeof(Marker), "ToString", 0)]
    [InlineData(typeof(Unlisted), "GetHashCode", 0)]  // not registered: nothing
    public void Wiring_may_call_public_one_or_no_parameter_operations_of_registered_types(Type target, string name, int expected)
    {
        // The count is the number of usable overloads: Either(int) and Either(string) give 2, and
        // an unknown or excluded name gives an empty result rather than an exception.
        Assert.Equal(expected, ContentSetup.Registry().OperationsOf(target, name).Count);
    }

    [Fact]
    public void Code_wiring_checks_what_a_file_would()
    {
        var types = ContentSetup.Registry();
        var holder = new SceneObject("Root").AddComponent<Holder>();
        var tally = DataAsset.Create<Tally>("T");

        // Five refusals: an unknown operation, a constant of the wrong type, null for an int
        // parameter, an int event feeding a string parameter without a constant, and a target
        // whose type is not registered.
        Assert.Throws<ArgumentException>(() => holder.Clicked.Wire(types, holder, "Explode"));
        Assert.Throws<ArgumentException>(() => holder.Clicked.Wire(types, holder, nameof(Holder.Add), "five"));
        Assert.Throws<ArgumentException>(() => holder.Clicked.Wire(types, holder, nameof(Holder.Add), null));
        Assert.Throws<ArgumentException>(() => holder.Counted.Wire(types, holder, nameof(Holder.Say)));
        Assert.Throws<ArgumentException>(() => new WiredEvent().Wire(types, new Unlisted(), "GetHashCode"));

        holder.Counted.Wire(types, tally, nameof(Tally.AddAmount));
        // Null is accepted here because Use takes a reference type, unlike the int of Add above.
        holder.Counted.Wire(types, holder, nameof(Holder.Use), null);
        // AddAmount receives the 4 and takes Value from 0 to 4.
        holder.Counted.Invoke(4);
        Assert.Equal(4, tally.Value);
    }
}
