/*
 * Covers three visual helpers: CircleLineRenderer, which fills a LineRenderer with the points of a
 * circle or arc, LineRenderFade, which writes an alpha into a line's material, and AutoRotator,
 * which spins an object. Most circle tests build an instance through Circle, so the first drawing
 * comes from the template's fields and later ones follow SetRadius or SetWidth. The fade and the
 * rotator work per frame and are driven with t.Step.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Testing;
using Quenmark.Careloom.Animation;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Character;

public sealed class LineEffectsTests : IDisposable
{
    private readonly TestWorld t = TestWorld.Create(deltaTime: 0.25f);

    public void Dispose() => t.Dispose();

    /// <summary>A circle object as content makes it: line renderer first, then the circle with its fields set.</summary>
    private (CircleLineRenderer Circle, LineRenderer Line) Circle(float radius = 2f, float angle = 360f, Material? authored = null)
    {
        var template = new SceneObject("AreaMarker");
        var line = template.AddComponent<LineRenderer>();
        line.SharedMaterial = authored;
        var circle = template.AddComponent<CircleLineRenderer>();
        circle.radius = radius;
        circle.angle = angle;
        circle.lineMaterial = Material.Create("Marker", "unlit Transparent");
        // Instantiating is what draws: the tests read points straight after it, without a step.
        var o = t.World.Instantiate(template);
        return (o.GetComponent<CircleLineRenderer>()!, o.GetComponent<LineRenderer>()!);
    }

    [Theory]
    [InlineData(2f, 100)]
    [InlineData(0.5f, 50)]
    public void A_full_circle_has_as_many_segments_as_keep_it_within_a_thousandth_and_closes(float radius, int segments)
    {
        // For n segments the gap is radius * (1 - cos(pi / n)). Radius 2 with 100 segments gives
        // about 0.00099, while 99 would give about 0.00101; radius 0.5 needs only 50 for the same
        // 0.00099. The extra point closes the ring by repeating the first.
        var (circle, line) = Circle(radius);
        Assert.Equal(segments + 1, line.PositionCount);
        Assert.Equal((false, CircleLineRenderer.NUM_CAP_VERTICES, 0.05f, 0.05f), (line.UseWorldSpace, line.EndCapVertices, line.StartWidth, line.EndWidth));
        Assert.Same(circle.lineMaterial, line.SharedMaterial);
        Approx.Equal(new Vector3(radius, 0f, 0f), line.GetPosition(0), what: "first point");
        Approx.Equal(line.GetPosition(0), line.GetPosition(segments), what: "last point meets the first");
        // The greatest gap sits half way along a segment.
        var mid = (line.GetPosition(0) + line.GetPosition(1)) / 2f;
        Assert.InRange(radius - mid.Length(), 0f, 1f / 1000f);
    }

    [Fact]
    public void A_quarter_arc_spreads_the_same_points_over_its_angle()
    {
        var (_, line) = Circle(radius: 2f, angle: 90f);
        Assert.Equal(101, line.PositionCount);
        for (var i = 0; i <= 100; i++)
        {
            // The segment count follows the radius, not the angle: 90 degrees over 100 segments is
            // 0.9 degrees a point, and point 100 lands on 90.
            var theta = 0.9f * i * MathUtil.Deg2Rad;
            Approx.Equal(new Vector3(2f * MathF.Cos(theta), 2f * MathF.Sin(theta), 0f), line.GetPosition(i), what: $"point {i}");
        }
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_radius_of_a_tenth_or_less_empties_the_line_and_keeps_its_material(float radius)
    {
        var authored = Material.Create("Authored", "unlit");
        var (circle, line) = Circle(radius: 2f, authored: authored);
        // Creation has already put lineMaterial on the line, so the authored one is put back; a
        // SetRadius that went on to assign the material would then show.
        line.SharedMaterial = authored;
        circle.SetRadius(radius);
        Assert.Equal((0, radius), (line.PositionCount, circle.radius));
        Assert.Same(authored, line.SharedMaterial);
    }

    [Fact]
    public void Setting_the_width_rebuilds_every_point()
    {
        var (circle, line) = Circle(radius: 2f);
        // The angle is changed first so that SetWidth has something to redraw: at 180 degrees and
        // radius 2 the arc ends at (-2, 0, 0).
        circle.angle = 180f;
        circle.SetWidth(0.2f);
        Assert.Equal((101, 0.2f, 0.2f), (line.PositionCount, line.StartWidth, line.EndWidth));
        Approx.Equal(new Vector3(-2f, 0f, 0f), line.GetPosition(100), what: "last point of the half circle");
    }

    [Fact]
    public void A_resolution_too_coarse_for_the_radius_draws_nothing_and_says_so()
    {
        var (circle, line) = Circle(radius: 2f);
        circle.resolution = 0.2f;
        // The radius is the same as before; the call is made to build the line again with the new
        // resolution.
        circle.SetRadius(2f);
        Assert.Equal(0, line.PositionCount);
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("no usable segment count", StringComparison.Ordinal));
    }

    [Fact]
    public void A_circle_without_a_line_renderer_warns_once_and_does_not_throw()
    {
        var circle = t.Add<CircleLineRenderer>("Lonely");
        circle.SetRadius(3f);
        // Adding the component and calling SetRadius may both miss the line, yet one warning in
        // total is allowed.
        Assert.Single(t.Lines(LogLevel.Warning), l => l.Contains("no line renderer", StringComparison.Ordinal));
        Assert.Empty(t.Lines(LogLevel.Exception));
    }

    [Fact]
    public void The_line_fade_tints_the_line_s_own_material_every_frame()
    {
        var line = t.Add<LineRenderer>("Trail");
        var shared = Material.Create("TrailShared", "unlit Transparent");
        line.SharedMaterial = shared;
        var fade = line.SceneObject.AddComponent<LineRenderFade>();
        fade.lineRenderer = line;
        fade.alpha = 0.25f;
        t.Step();
        // The first step gives the line a material of its own, so the tint does not reach others
        // that use the shared one; the second step must reuse it and not make another.
        var own = line.SharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), own.GetColor("_TintColor"));
        Assert.False(shared.TryGetColor(ShaderProperty.ToId("_TintColor"), out _));

        fade.alpha = 0.75f;
        t.Step();
        Assert.Same(own, line.SharedMaterial);
        Assert.Equal(new Color(1f, 1f, 1f, 0.75f), own.GetColor("_TintColor"));
    }

    [Fact]
    public void The_rotator_spins_about_the_world_vertical_through_its_own_position()
    {
        var parent = t.CreateObject("Tilted");
        // The tilted parent makes local up differ from world up, so a spin about the wrong axis
        // would show.
        parent.Transform.Rotation = MathUtil.AngleAxis(30f, Vector3.UnitX);
        var rotator = t.CreateObject("Sparkle", parent).AddComponent<AutoRotator>();
        rotator.Transform.Position = new Vector3(1f, 2f, 3f);
        var start = rotator.Transform.Rotation;
        rotator.speed = 90f;
        t.Step(4);
        // 90 degrees a second over four quarter-second steps is 90 degrees. The spin stands left
        // of the start rotation, which applies it last, in world axes.
        Approx.Equal(MathUtil.AngleAxis(90f, Vector3.UnitY) * start, rotator.Transform.Rotation, what: "a quarter turn about world up");
        Approx.Equal(new Vector3(1f, 2f, 3f), rotator.Transform.Position, what: "position");
    }
}
