/*
 * Checks how anchors, pivot, size and the canvas scale turn into screen rectangles and world
 * positions, and back. Most scenes use UiFixture.Ui, which pins both anchors to the parent's
 * bottom-left corner, and a test then overrides what it needs. Expected numbers are in screen
 * pixels, which equal reference units except where a test picks another window size. Reads that
 * follow a change to a rectangle need no step; only the window resize is followed by one.
 */
using System.Numerics;
using Careloom.Platform.UI;
using Careloom.Testing;

namespace Careloom.Platform.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// The scale blends the width and height ratios to 1920 x 1080. In portrait these are 0.5625
    /// and 1.7778, whose geometric mean is 1, where a plain average would give 1.17.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1080, 1920, 1f)] // portrait: width and height ratios blend to 1
    public void Canvas_scales_the_reference_resolution_to_the_window(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        // A 100 x 100 box pinned to the top-right corner.
        var box = ui.Ui("Box", null, 0, 0, 100, 100);
        var rect = (RectTransform)box.Transform;
        // With anchors and pivot in the top-right corner and an anchored position of zero, the
        // box's corner lies on the canvas's corner at any scale. At 1280 x 720 the box is 66.67
        // wide, so its left edge is at 1213.33.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;

        Approx.Equal(scale, ui.Canvas.ScaleFactor, 1e-4f, "scale factor");
        var screen = rect.ScreenRect;
        Approx.Equal(width - (100 * scale), screen.XMin, 1e-2f, "left");
        Approx.Equal(height - (100 * scale), screen.YMin, 1e-2f, "bottom");
        Approx.Equal(width, screen.XMax, 1e-2f, "right");
        Approx.Equal(height, screen.YMax, 1e-2f, "top");
    }

    [Fact]
    public void Window_resize_moves_anchored_elements_with_their_corner()
    {
        using var ui = new UiFixture(1920, 1080);
        var box = ui.Ui("Box", null, -50, -50, 100, 100);
        var rect = (RectTransform)box.Transform;
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        Approx.Equal(new Vector3(1870, 1030, 0), rect.Position, 1e-2f, "before");

        ui.World.Screen.Resize(1280, 720);
        ui.Test.Step();

        // The offset of 50 is in reference units and shrinks with the canvas to 33.33 pixels, so
        // the box ends up at about (1246.67, 686.67).
        Approx.Equal(new Vector3(1280 - (50 * 2f / 3f), 720 - (50 * 2f / 3f), 0), rect.Position, 1e-2f, "after");
    }

    [Fact]
    public void Stretched_child_follows_its_parent_and_keeps_its_insets()
    {
        using var ui = new UiFixture();
        var panel = ui.Ui("Panel", null, 500, 400, 400, 200);
        // Created directly, because the anchors must span the parent. SizeDelta is then added to
        // the parent's size, and -20 leaves an inset of 10 on each side.
        var fill = ui.World.CreateUiObject("Fill", panel);
        var fillRect = (RectTransform)fill.Transform;
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        fillRect.SizeDelta = new Vector2(-20, -20);

        Assert.Equal(new Rect(310, 310, 380, 180), Round(fillRect.ScreenRect));

        ((RectTransform)panel.Transform).SizeDelta = new Vector2(600, 300);

        // The panel grows around its centre from 300..700 to 200..800 across and from 300..500 to
        // 250..550 upwards. The inset stays 10, and the new size is seen at once, without a step.
        Assert.Equal(new Rect(210, 260, 580, 280), Round(fillRect.ScreenRect));
        Assert.Equal(new Vector2(580, 280), fillRect.Size);
    }

    [Fact]
    public void World_position_writes_come_back_as_anchored_positions()
    {
        using var ui = new UiFixture();
        var panel = ui.Ui("Panel", null, 500, 400, 400, 200);
        var child = ui.Ui("Child", panel, 0, 0, 10, 10);
        var rect = (RectTransform)child.Transform;

        rect.Position = new Vector3(320, 310, 0);

        // Panel's bottom-left corner is at (300, 300); the child's anchors sit there.
        Approx.Equal(20, rect.AnchoredPosition.X, 1e-3f, "anchored x");
        Approx.Equal(10, rect.AnchoredPosition.Y, 1e-3f, "anchored y");

        // The new parent's corner is at the screen's origin, so the anchored position has to
        // change for the world position to stay.
        child.SetParent(ui.CanvasObject, keepWorldPose: true);
        Approx.Equal(new Vector3(320, 310, 0), rect.Position, 1e-3f, "world position kept across reparenting");
    }

    /// <summary>
    /// The ten layout numbers all differ, so a copy that swapped or dropped one would show. IsType
    /// also demands exactly a RectTransform on the copy.
    /// </summary>
    [Fact]
    public void Template_copies_keep_rect_layout()
    {
        using var ui = new UiFixture();
        var template = RectTransform.CreateDetached("Card");
        var rect = (RectTransform)template.Transform;
        rect.AnchorMin = new Vector2(0.1f, 0.2f);
        rect.AnchorMax = new Vector2(0.3f, 0.4f);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(5, 6);
        rect.AnchoredPosition = new Vector2(7, 8);

        var copy = ui.World.Instantiate(template, ui.CanvasObject);

        var copied = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition),
            (copied.AnchorMin, copied.AnchorMax, copied.Pivot, copied.SizeDelta, copied.AnchoredPosition));
    }

    /// <summary>
    /// The bar covers x 400 to 600 and y 490 to 510. Turned by 90 degrees it swaps these ranges, so
    /// the two probes change places.
    /// </summary>
    [Fact]
    public void Point_test_follows_rotation_and_mirroring()
    {
        using var ui = new UiFixture();
        var bar = ui.Ui("Bar", null, 500, 500, 200, 20);
        var rect = (RectTransform)bar.Transform;

        rect.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(rect.ContainsScreenPoint(new Vector2(500, 590)), "along the turned bar");
        Assert.False(rect.ContainsScreenPoint(new Vector2(590, 500)), "where the bar was");

        rect.LocalEulerAngles = Vector3.Zero;
        // The negative scale puts the local left edge on the right, so the point test must not
        // rely on edges keeping their order.
        rect.LocalScale = new Vector3(-1, 1, 1);
        Assert.True(rect.ContainsScreenPoint(new Vector2(590, 500)), "a mirrored rect still covers its area");
    }

    /// <summary>
    /// Rounds to hundredths, because the rectangles are compared without a tolerance.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
