/*
 * Checks the geometry and the choices behind drawing a scene: line ribbons, whether a material is
 * blended, dithered or solid, which shader variant a mesh takes, which objects get contact
 * shadows, and text widths. The tests share no state of their own. Those on shadows build a small
 * TestWorld and pass its renderer list to SceneRenderer.CollectShadowCasters; the others call the
 * renderer's helpers directly with plain values.
 */
using System.Numerics;
using Careloom.Desktop.Rendering;
using Careloom.Desktop.Tests.Text;
using Careloom.Desktop.Text;
using Careloom.Platform.Animation;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Careloom.Testing;

namespace Careloom.Desktop.Tests.Rendering;

public class LineAndMeshTests
{
    [Fact]
    public void A_line_ribbon_faces_the_eye_and_tapers_from_start_to_end_width()
    {
        var geometry = new LineGeometry();
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(2f, 0f, 0f)];

        // The fourth argument asks for no round ends, so three points give two segments of two
        // triangles, 12 vertices. The eye looks along z, so the ribbon spreads in y.
        geometry.Build(points, 0.2f, 0.1f, 0, eye: new Vector3(1f, 0f, -5f));

        Assert.Equal(2 * 2 * 3, geometry.VertexCount);
        // Rounding before Distinct keeps float noise from splitting one height into two. The
        // middle point has the mean width 0.15, hence ±0.075 between ±0.1 and ±0.05.
        var ys = geometry.Positions.Select(p => MathF.Round(p.Y, 4)).Distinct().Order().ToArray();
        Assert.Equal([-0.1f, -0.075f, -0.05f, 0.05f, 0.075f, 0.1f], ys); // across the view (up), half width each side
        Assert.All(geometry.Positions, p => Assert.Equal(0f, p.Z, 4));
    }

    [Fact]
    public void Round_ends_add_fans_and_short_lines_draw_nothing()
    {
        var geometry = new LineGeometry();
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 0f, 0f)];

        geometry.Build(points, 0.2f, 0.2f, 3, Vector3.UnitY * 5f);
        // One segment gives 6 vertices, and each of the two ends adds a fan of four triangles, 24
        // more, so 30 in all.
        Assert.Equal(2 * 3 + 2 * 4 * 3, geometry.VertexCount);

        // Two equal points make a line without length or direction. The same object is used again,
        // so this also shows that Build drops the 30 vertices from before.
        geometry.Build([new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f)], 0.2f, 0.2f, 3, Vector3.Zero);
        Assert.Equal(0, geometry.VertexCount);
    }

    [Theory]
    [InlineData("Careloom/Lit", 1f, false, false)]
    [InlineData("Careloom/Lit", 0.5f, false, true)]     // see-through colour: blended
    [InlineData("Careloom/Lit", 0.5f, true, false)]     // a fade property: dithered, keeps depth
    [InlineData("Careloom/Transparent", 1f, false, true)]
    public void Materials_are_blended_or_dithered(string shader, float alpha, bool withFade, bool blended)
    {
        // The first two rows differ only in alpha and the third adds the fade property. Having
        // _Fade turns a see-through Careloom/Lit colour from blended to dithered.
        var material = Material.Create("M", shader);
        material.Color = new Color(1f, 1f, 1f, alpha);
        if (withFade)
            material.SetFloat("_Fade", 0.5f);

        Assert.Equal(blended, SceneRenderer.IsBlended(material));
    }

    /// <summary>
    /// The first row is the plain case and each later row changes one input of it, so a failing row
    /// names the input that was misjudged.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, false, 0f, true)]   // a plain opaque solid
    [InlineData(false, 1.5f, 1f, false, 0f, true)] // fade past 1 shows the same
    [InlineData(true, 1f, 1f, false, 0f, false)]   // blended
    [InlineData(false, 0.99f, 1f, false, 0f, false)] // fading: the dither must discard
    [InlineData(false, 1f, 0.6f, false, 0f, false)] // see-through colour with a fade property: dithered
    [InlineData(false, 1f, 1f, true, 0f, false)]   // a picture's alpha dithers too
    [InlineData(false, 1f, 1f, false, 0.2f, false)] // cut away inside a box
    public void Only_meshes_that_never_discard_a_pixel_take_the_solid_program(bool blended, float fade, float alpha, bool textured, float cut, bool solid)
    {
        // An extent of zero means no box is cut away; the 0.2 row sets all three sides.
        var extent = new Vector4(cut, cut, cut, 0f);

        Assert.Equal(solid, SceneRenderer.DrawsSolid(blended, fade, new Color(1f, 1f, 1f, alpha), textured, extent));
    }

    /// <summary>
    /// GLSL allows only comments and white space before #version, so a define placed above it would
    /// break the shader. A source without that line gets the define at the very top.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nvoid main() {}\n", "#version 330\n#define SOLID\nvoid main() {}\n")]
    [InlineData("void main() {}", "#define SOLID\nvoid main() {}")]
    public void A_define_goes_after_the_version_line_which_must_stay_first(string source, string expected) =>
        Assert.Equal(expected, ShaderProgram.WithDefine(source, "SOLID"));

    /// <summary>
    /// The names describe what a mesh lacks: UNTINTED appears when it has no vertex colours and
    /// STATIC when it has no joints. The string is compared whole, so the order of the names counts
    /// too.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "SOLID UNTINTED STATIC")]
    [InlineData(true, true, false, false, "SOLID TILES UNTINTED STATIC")]
    [InlineData(true, false, false, true, "SOLID UNTINTED")]  // a skinned mesh keeps its joints
    [InlineData(false, false, true, true, "")]                // vertex colours and joints: the general program
    public void Each_mesh_takes_the_program_that_leaves_out_only_what_it_does_not_use(bool solid, bool tiles, bool colored, bool skinned, string defines) =>
        Assert.Equal(defines, MeshVariants.Defines(MeshVariants.For(solid, tiles, colored, skinned)));

    [Fact]
    public void A_program_that_does_not_compile_gives_way_step_by_step_to_the_general_one()
    {
        // Four flags (solid, tiles, untinted, static) make 16 combinations, and the loop tries
        // them all.
        for (var v = 0; v < 16; v++)
        {
            var variant = (MeshVariant)v;
            var steps = 0;
            while (variant != MeshVariant.General)
            {
                var plainer = MeshVariants.Plainer(variant);
                // Exactly one flag may go at each step, and the next check makes sure none is
                // added. A variant with three flags therefore reaches the general program in three
                // steps.
                Assert.Equal(1, System.Numerics.BitOperations.PopCount((uint)(variant & ~plainer)));
                Assert.Equal(plainer, plainer & variant);
                variant = plainer;
                // Four flags dropped one at a time need at most four steps; the limit also ends
                // the loop should the general program never be reached.
                Assert.True(++steps <= 4, $"variant {v} never reaches the general program");
            }
        }
    }

    [Fact]
    public void Each_character_gets_one_contact_shadow_under_its_skinned_meshes()
    {
        using var world = TestWorld.Create();
        var nurse = world.CreateObject("Nurse");
        // The Animator is what marks the object as a character: the two skinned parts below it are
        // gathered into one caster owned by this object.
        nurse.AddComponent<Animator>();
        foreach (var (name, x) in new[] { ("Body", 0f), ("Arm", 0.4f) })
        {
            var part = world.CreateObject(name, nurse);
            part.Transform.LocalPosition = new Vector3(x, 1f, 0f);
            var skin = part.AddComponent<SkinnedMeshRenderer>();
            skin.Mesh = MeshPrimitives.Box(new Vector3(0.2f, 2f, 0.2f));
        }
        var casters = new List<(Careloom.Platform.SceneObject, Bounds)>();

        // The boxes are 0.2 wide and 2 high, centred at x = 0 and 0.4 and at y = 1, so their joint
        // bounds run from −0.1 to 0.5 in x and start at y = 0.
        SceneRenderer.CollectShadowCasters(world.World.Rendering.Renderers, casters);

        var (owner, bounds) = Assert.Single(casters);
        Assert.Same(nurse, owner);
        Approx.Equal(new Vector3(-0.1f, 0f, -0.1f), bounds.Min, 1e-4f, "box bottom");
        // The matrix takes the origin to the middle of the base: x is (−0.1 + 0.5) / 2 = 0.2, and
        // the height is 0.003 above the lowest point.
        var floor = Vector3.Transform(Vector3.Zero, SceneRenderer.ShadowMatrix(bounds));
        Approx.Equal(new Vector3(0.2f, 0.003f, 0f), floor, 1e-4f, "shadow centre just above the feet");
    }

    [Fact]
    public void Solids_that_ask_for_one_get_their_own_contact_shadow_a_little_wider_than_their_base()
    {
        using var world = TestWorld.Create();
        var room = world.CreateObject("Room");
        foreach (var (name, x, casts) in new[] { ("Bin", 0f, true), ("Cabinet", 2f, true), ("Wall", 4f, false) })
        {
            var solid = world.CreateObject(name, room);
            solid.Transform.LocalPosition = new Vector3(x, 0.25f, 0f);
            var renderer = solid.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshPrimitives.Box(new Vector3(0.4f, 0.5f, 0.4f));
            // The wall does not ask for a shadow and must be missing from the result, although it
            // is otherwise built like the other two.
            renderer.CastsContactShadow = casts;
        }
        var casters = new List<(Careloom.Platform.SceneObject, Bounds)>();

        SceneRenderer.CollectShadowCasters(world.World.Rendering.Renderers, casters);

        // One each, not one for the room they share: only characters are shadowed as a whole.
        Assert.Equal(["Bin", "Cabinet"], casters.Select(c => c.Item1.Name));
        var (_, bounds) = casters[0];
        // The half width of 0.2 grows to 0.24 and then by PropShadowSpread, in x and z only. The
        // half height stays 0.25, so a box centred at y = 0.25 still has its base at zero.
        Approx.Equal(new Vector3(0.2f * 1.2f + SceneRenderer.PropShadowSpread, 0.25f, 0.2f * 1.2f + SceneRenderer.PropShadowSpread), bounds.Extents, 1e-4f, "spread past the sides");
        Approx.Equal(0f, bounds.Min.Y, 1e-4f, "still on the floor");
    }

    [Fact]
    public void The_measurer_agrees_with_the_drawn_text()
    {
        var measurer = new TextMeasurer(TestText.Service);
        const string text = "Personal protective equipment";

        var measured = measurer.MeasureWidth(text, 34f, false);
        var drawn = TestText.Service.Measure(text, new TextSettings { FontSize = 34f }).Width;
        var approximate = ApproximateTextMeasurer.Instance.MeasureWidth(text, 34f, false);

        // The measurer may differ from the drawn width by up to two per cent, and the next check
        // asks that the approximation be further off than that difference.
        Assert.True(MathF.Abs(measured - drawn) < drawn * 0.02f, $"measured {measured}, drawn {drawn}");
        Assert.True(MathF.Abs(approximate - drawn) > MathF.Abs(measured - drawn), "the font measurer should beat the approximation");
        // Chinese characters are usually one em wide, so two at size 34 come to about 68; a width
        // above 60 shows they are not measured as narrow letters.
        Assert.True(measurer.MeasureWidth("中文", 34f, false) > 60f);
    }
}
