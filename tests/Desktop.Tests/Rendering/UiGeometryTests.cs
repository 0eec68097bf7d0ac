/*
 * Checks the triangles that UiGeometry adds to a draw list for radial fills and nine-slice images,
 * and the helper that finds where an angle meets the edge of the unit square. Frames are given as
 * an origin at the bottom left with a right and an up vector, in window units where y grows down.
 * Radial results are judged by covered area and by a few vertices, sliced ones by vertex count and
 * by the distinct x and u values where the slices are cut.
 */
using System.Numerics;
using Careloom.Desktop.Rendering.Ui;
using Careloom.Testing;

namespace Careloom.Desktop.Tests.Rendering;

public class UiGeometryTests
{
    // A 100 × 100 rectangle whose bottom left is at window (0, 100): window y grows down, so "up" is −y.
    private static readonly UiFrame square = new(new Vector2(0f, 100f), new Vector2(100f, 0f), new Vector2(0f, -100f));

    /// <summary>
    /// Takes the vertices three at a time as separate triangles and adds half the absolute cross
    /// product of two sides. The absolute value makes winding irrelevant, and overlapping triangles
    /// would count twice.
    /// </summary>
    private static float Area(UiDrawList list)
    {
        var area = 0f;
        var v = list.Vertices;
        for (var i = 0; i + 2 < v.Count; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    /// <summary>
    /// Angles are in degrees with 0 to the right and 90 up; a negative sweep runs clockwise. For
    /// the last row the edge is met 50 × tan 30° = 28.87 from the top middle, so the triangle
    /// covers 50 × 28.87 / 2 = 721.7.
    /// </summary>
    [Theory]
    [InlineData(270f, -90f, 2500f)]   // a quarter from the bottom, clockwise
    [InlineData(90f, 45f, 1250f)]     // an eighth from the top, counter-clockwise (up to the corner)
    [InlineData(0f, -360f, 10000f)]   // full
    [InlineData(180f, 0f, 0f)]        // empty
    [InlineData(90f, -30f, 10000f * 0.5f * 0.5f * 0.57735f / 2f)] // a triangle to the top edge: half width × tan 30°
    public void A_radial_fill_covers_its_share_of_the_rectangle(float start, float sweep, float expected)
    {
        var list = new UiDrawList();

        UiGeometry.Radial(list, UiTexture.White, square, Vector4.One, start, sweep, flipV: true);

        Approx.Equal(expected, Area(list), 1f, $"area of {sweep}° from {start}°");
    }

    [Fact]
    public void A_radial_fill_starts_at_the_centre_and_ends_on_the_edges()
    {
        var list = new UiDrawList();

        UiGeometry.Radial(list, UiTexture.White, square, Vector4.One, 90f, -90f, flipV: true);

        var v = list.Vertices;
        // The fan starts at the centre: the first triangle goes on to the start angle (90°, top)
        // and the last one ends at 90 − 90 = 0°, right. The top middle has y = 0 because window y
        // grows down.
        Approx.Equal(new Vector3(50f, 50f, 0f), new Vector3(v[0].Position, 0f), 1e-3f, "centre");
        Approx.Equal(new Vector3(50f, 0f, 0f), new Vector3(v[1].Position, 0f), 1e-3f, "top middle");
        Approx.Equal(new Vector3(100f, 50f, 0f), new Vector3(v[^1].Position, 0f), 1e-3f, "right middle");
        Assert.Equal(new Vector2(0.5f, 0.5f), v[0].Uv);
    }

    [Fact]
    public void Nine_slices_keep_their_corners_and_share_out_the_middle()
    {
        var list = new UiDrawList();
        var wide = new UiFrame(new Vector2(0f, 100f), new Vector2(300f, 0f), new Vector2(0f, -100f));

        UiGeometry.Sliced(list, UiTexture.White, wide, Vector4.One, new Vector2(300f, 100f), new Vector4(20f), new Vector2(64f, 64f), flipV: false);

        Assert.Equal(9 * 6, list.Vertices.Count);
        var xs = list.Vertices.Select(v => MathF.Round(v.Position.X, 3)).Distinct().Order().ToArray();
        var us = list.Vertices.Select(v => MathF.Round(v.Uv.X, 5)).Distinct().Order().ToArray();
        // Borders keep their 20 units at both ends, 300 − 20 = 280, and the middle column takes
        // the rest. In the texture the same cuts fall at 20 and 64 − 20 = 44 of 64 pixels.
        Assert.Equal([0f, 20f, 280f, 300f], xs);
        Assert.Equal([0f, MathF.Round(20f / 64f, 5), MathF.Round(44f / 64f, 5), 1f], us);

        // Without its centre (a shadow under a card): the eight border slices only, none inside the border.
        list.Clear();
        UiGeometry.Sliced(list, UiTexture.White, wide, Vector4.One, new Vector2(300f, 100f), new Vector4(20f), new Vector2(64f, 64f), flipV: false, fillCenter: false);
        Assert.Equal(8 * 6, list.Vertices.Count);
        Assert.DoesNotContain(list.Vertices, v => v.Position.X is > 20f and < 280f && v.Position.Y is > 20f and < 80f);
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_shrink_in_proportion()
    {
        var list = new UiDrawList();
        var narrow = new UiFrame(new Vector2(0f, 100f), new Vector2(30f, 0f), new Vector2(0f, -100f));

        // Left and right borders are the first and third components, 20 and 40. Both are scaled by
        // 30 / 60, so the left cut is at 10 and the right one at 30 − 20 = 10; they coincide,
        // which leaves three distinct x values.
        UiGeometry.Sliced(list, UiTexture.White, narrow, Vector4.One, new Vector2(30f, 100f), new Vector4(20f, 20f, 40f, 20f), new Vector2(64f, 64f), flipV: false);

        var xs = list.Vertices.Select(v => MathF.Round(v.Position.X, 3)).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f, 30f], xs); // 20 + 40 shared out over 30: 10 and 20
    }

    /// <summary>
    /// The direction is stretched from the centre (0.5, 0.5) until it meets an edge, with y up. At
    /// 200° it meets the left edge: y = 0.5 − 0.5 × tan 20° = 0.318.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(45f, 1f, 1f)]
    [InlineData(90f, 0.5f, 1f)]
    [InlineData(200f, 0f, 0.31801f)]
    public void Edge_points_lie_on_the_unit_square(float degrees, float x, float y) =>
        Approx.Equal(new Vector3(x, y, 0f), new Vector3(UiGeometry.EdgePoint(degrees), 0f), 1e-4f, $"{degrees}°");
}
