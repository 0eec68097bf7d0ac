/*
 * Checks the material routines of ShaderUtils by running them on a Host component and stepping a
 * test world with a fixed frame time. Start launches any one of the five kinds of routine on a 0
 * to 1 journey and returns a function that reads its progress, so two theories can hold them all
 * to the same timing. The remaining tests cover what differs between them: shared materials, the
 * swap at the end of a blend, owners that go away and materials that are missing.
 */
using System.Collections;
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Utils;

public sealed class ShaderUtilsTests : IDisposable
{
    // Eighth-second frames: a half-second routine writes 0, 0.25, 0.5, 0.75 and lands on the fifth step.
    private readonly TestWorld world = TestWorld.Create(deltaTime: 0.125f);
    /// <summary>
    /// Owner of the routines. They stop when it is deactivated, which one test relies on.
    /// </summary>
    private readonly Host host;

    public ShaderUtilsTests() => host = world.Add<Host>("Host");

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Fade and colour are both written explicitly, so each routine starts from a known value.
    /// </summary>
    private static Material MakeMaterial(string name, float fade = 0f, Color? color = null)
    {
        var material = Material.Create(name, "character");
        material.SetFloat(ShaderUtils.FadeID, fade);
        material.SetColor(ShaderUtils.ColorID, color ?? Color.White);
        return material;
    }

    [Fact]
    public void Property_ids_are_the_named_shader_properties()
    {
        Assert.Equal(
            (ShaderProperty.ToId("_Intro"), ShaderProperty.ToId("_Color"), ShaderProperty.ToId("_Fade")),
            (ShaderUtils.IntroID, ShaderUtils.ColorID, ShaderUtils.FadeID));
    }

    /// <summary>
    /// Each name selects a case in Start. "blend" has no case of its own and falls to the default,
    /// as would a misspelt name.
    /// </summary>
    public static TheoryData<string> Routines => new() { "color", "float", "floats", "fade", "blend" };

    // Starts one routine of each kind from fraction 0 to 1 and returns a reader of its fraction.
    private Func<float> Start(string kind, float duration, Action? done)
    {
        var material = MakeMaterial("Target", fade: 0f, color: Color.Clear);
        switch (kind)
        {
            case "color":
                host.StartRoutine(ShaderUtils.ChangeMaterialColorOverTime(material, ShaderUtils.ColorID, Color.White, duration, done));
                // All channels travel together from clear to white, so green alone gives the
                // fraction.
                return () => material.GetColor(ShaderUtils.ColorID).G;
            case "float":
                host.StartRoutine(ShaderUtils.ChangeMaterialFloatOverTime(material, ShaderUtils.FadeID, 1f, duration, done));
                return () => material.GetFloat(ShaderUtils.FadeID);
            case "floats":
                // Starts at 0.7 to show that the routine pulls it to the first material's value at
                // once. The reader then checks at each reading that the two agree.
                var other = MakeMaterial("Other", fade: 0.7f);
                host.StartRoutine(ShaderUtils.ChangeMaterialsFloatOverTime([material, other], ShaderUtils.FadeID, 1f, duration, done));
                return () =>
                {
                    Assert.Equal(material.GetFloat(ShaderUtils.FadeID), other.GetFloat(ShaderUtils.FadeID));
                    return other.GetFloat(ShaderUtils.FadeID);
                };
            case "fade":
                host.StartRoutine(ShaderUtils.FadeColor(material, Color.White, duration, done));
                return () => material.Color.A;
            default:
                var renderer = world.Add<MeshRenderer>("Door");
                renderer.SharedMaterial = material;
                var from = MakeMaterial("From", fade: 0f);
                var to = MakeMaterial("To", fade: 1f);
                host.StartRoutine(ShaderUtils.BlendMaterialsOverTime([renderer], from, to, duration, done));
                // Must read through the renderer: at the end the routine puts another material in
                // its place, and the one it started with never receives the final 1.
                return () => renderer.SharedMaterial!.GetFloat(ShaderUtils.FadeID);
        }
    }

    [Theory]
    [MemberData(nameof(Routines))]
    public void Each_step_writes_the_fraction_and_the_last_lands_exactly(string kind)
    {
        var calls = 0;
        var read = Start(kind, 0.5f, () => calls++);
        // The reading before any step shows that the routine writes its start value inside
        // StartRoutine.
        var seen = new List<(float, int)> { (read(), calls) };
        // The fourth step lands, since 4 × 0.125 = 0.5 seconds. The fifth shows that the value
        // stays and the callback does not repeat.
        for (var frame = 0; frame < 5; frame++)
        {
            world.Step();
            seen.Add((read(), calls));
        }
        Assert.Equal([(0f, 0), (0.25f, 0), (0.5f, 0), (0.75f, 0), (1f, 1), (1f, 1)], seen);
    }

    [Theory]
    [InlineData("color", 0f)]
    [InlineData("float", 0f)]
    [InlineData("floats", -1f)]
    [InlineData("fade", -0.5f)]
    [InlineData("blend", 0f)]
    public void Zero_or_negative_duration_lands_inside_the_start_call(string kind, float duration)
    {
        var calls = 0;
        var read = Start(kind, duration, () => calls++);
        // No frame has run yet, so both the value and the callback must come from the start call
        // itself.
        Assert.Equal((1f, 1), (read(), calls));
        world.Step(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Materials_with_different_values_jump_to_the_first_and_move_together()
    {
        var first = MakeMaterial("First", fade: 0.2f);
        var second = MakeMaterial("Second", fade: 0.9f);
        host.StartRoutine(ShaderUtils.ChangeMaterialsFloatOverTime([first, second], ShaderUtils.FadeID, 0.6f, 0.5f));
        Assert.Equal((0.2f, 0.2f), (first.GetFloat(ShaderUtils.FadeID), second.GetFloat(ShaderUtils.FadeID)));
        // Two steps are half of the duration: 0.2 + (0.6 − 0.2) × 0.5 = 0.4. The second material's
        // own 0.9 plays no part.
        world.Step(2);
        Approx.Equal(0.4f, first.GetFloat(ShaderUtils.FadeID), 1e-6f, "first");
        Assert.Equal(first.GetFloat(ShaderUtils.FadeID), second.GetFloat(ShaderUtils.FadeID));
        world.Step(3);
        Assert.Equal((0.6f, 0.6f), (first.GetFloat(ShaderUtils.FadeID), second.GetFloat(ShaderUtils.FadeID)));
    }

    [Fact]
    public void Routines_on_a_shared_material_change_every_renderer_that_shares_it()
    {
        // Two gown parts share one material; a third part made its own instance earlier.
        var gown = MakeMaterial("Gown");
        var parts = new MeshRenderer[3];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = world.Add<MeshRenderer>("Gown" + i);
            parts[i].SharedMaterial = gown;
        }
        // Reading Material, unlike SharedMaterial, leaves this part with its own instance, so its
        // fade must still be 0 at the end.
        var own = parts[2].Material!;
        // Two routines write the same material in the same frames. Each works out its value from
        // the start and the elapsed time, so the result is 0.5 and not twice the progress.
        foreach (var part in parts[..2])
            host.StartRoutine(ShaderUtils.ChangeMaterialFloatOverTime(part.SharedMaterial!, ShaderUtils.FadeID, 1f, 0.5f));
        world.Step(2);
        Assert.Equal((0.5f, 0.5f, 0f), (parts[0].SharedMaterial!.GetFloat(ShaderUtils.FadeID), parts[1].SharedMaterial!.GetFloat(ShaderUtils.FadeID), own.GetFloat(ShaderUtils.FadeID)));
        Assert.Same(gown, parts[0].SharedMaterial);
    }

    [Fact]
    public void Blending_writes_the_shared_material_then_puts_the_target_in_its_place()
    {
        var shared = MakeMaterial("Door", fade: 0f, color: Color.Black);
        var door = world.Add<MeshRenderer>("Door");
        var frame = world.Add<MeshRenderer>("Frame");
        door.SharedMaterial = shared;
        frame.SharedMaterial = shared;
        var from = MakeMaterial("Closed", fade: 0f, color: Color.Black);
        var to = MakeMaterial("Open", fade: 1f, color: Color.White);
        host.StartRoutine(ShaderUtils.BlendMaterialsOverTime([door], from, to, 0.5f));
        // Halfway between the two end materials: fade goes from 0 to 0.5 and black to mid grey.
        world.Step(2);
        Assert.Equal((0.5f, new Color(0.5f, 0.5f, 0.5f, 1f)), (shared.GetFloat(ShaderUtils.FadeID), shared.Color));
        Assert.Same(shared, frame.SharedMaterial);
        world.Step(2);
        // Landing only replaces the material on the renderers that were passed in. The frame keeps
        // the shared one, which stays at the last blended step of 0.75.
        Assert.Same(to, door.SharedMaterial);
        Assert.Same(shared, frame.SharedMaterial);
        Assert.Equal(0.75f, shared.GetFloat(ShaderUtils.FadeID));
        // The end materials are only read; writing to them would alter anything else that uses
        // them.
        Assert.Equal((0f, 1f), (from.GetFloat(ShaderUtils.FadeID), to.GetFloat(ShaderUtils.FadeID)));
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_silently_at_the_last_value()
    {
        var material = MakeMaterial("Marker");
        var other = world.Add<Host>("Other");
        var calls = 0;
        host.StartRoutine(ShaderUtils.ChangeMaterialFloatOverTime(material, ShaderUtils.FadeID, 1f, 0.5f, () => calls++));
        other.StartRoutine(ShaderUtils.FadeColor(material, Color.Clear, 0.5f, () => calls++));
        // After this common step the fade is at 0.25 and the alpha at 0.75. The deactivated owner
        // stops there, while the destroyed one takes the alpha down to 0.5.
        world.Step();
        host.SceneObject.SetActive(false);
        world.World.Destroy(other.SceneObject);
        world.Step(6);
        // The destroyed owner still steps once: objects go at the end of the frame.
        Assert.Equal((0.25f, 0.5f, 0), (material.GetFloat(ShaderUtils.FadeID), material.Color.A, calls));
        Assert.Empty(world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void No_callback_ends_silently()
    {
        var material = MakeMaterial("Marker");
        var routine = host.StartRoutine(ShaderUtils.ChangeMaterialColorOverTime(material, ShaderUtils.ColorID, Color.Red, 0.25f));
        // The routine needs two frames for its quarter second; the third shows that nothing
        // follows the end.
        world.Step(3);
        Assert.Equal(Color.Red, material.GetColor(ShaderUtils.ColorID));
        Assert.False(routine!.IsRunning);
        Assert.Empty(world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_or_destroyed_material_ends_the_routine_with_a_warning()
    {
        var calls = 0;
        var gone = MakeMaterial("Gone");
        world.World.Destroy(gone);
        // A zero duration would normally call back inside the start call, so the untouched counter
        // shows that a missing target skips the callback too.
        host.StartRoutine(ShaderUtils.ChangeMaterialFloatOverTime(gone, ShaderUtils.FadeID, 1f, 0f, () => calls++));
        host.StartRoutine(ShaderUtils.ChangeMaterialsFloatOverTime([], ShaderUtils.FadeID, 1f, 0f, () => calls++));
        host.StartRoutine(ShaderUtils.BlendMaterialsOverTime([], gone, MakeMaterial("To"), 0f, () => calls++));

        var fading = MakeMaterial("Fading");
        host.StartRoutine(ShaderUtils.ChangeMaterialFloatOverTime(fading, ShaderUtils.FadeID, 1f, 0.5f, () => calls++));
        world.Step();
        // Destroyed after one step, to reach the check made while a routine is under way.
        world.World.Destroy(fading);
        world.Step(5);
        Assert.Equal(0, calls);
        // One warning for each of the four routines: destroyed material, empty material list,
        // empty renderer list, and material lost midway. Filtering by class name leaves out
        // warnings from elsewhere.
        Assert.Equal(4, world.Lines(LogLevel.Warning).Count(l => l.Contains(nameof(ShaderUtils), StringComparison.Ordinal)));
    }

    /// <summary>
    /// Needs no behaviour, as it only gives the routines a component to run on.
    /// </summary>
    private sealed class Host : Component
    {
    }
}
