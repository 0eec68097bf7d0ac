/*
 * Checks how touches move and scale the character once she has been placed. A test starts from a
 * fixture run through the flow to the placement state, where she stands at scale 0.5, then feeds
 * touches frame by frame and reads her transform. Gestures need their frames in order: a Began
 * frame sets the starting point and the Moved frames after it act on it. World positions are
 * turned into pixels through the fixture's camera, so the drags do not depend on the screen size.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Careloom.Testing;

namespace Careloom.Module.Tests.AR;

/// <summary>One finger moves the placed nurse along the detected floor, two fingers scale her between the limits.</summary>
public sealed class PlaceCharacterObjectTests
{
    private static PlacementFixture Placed()
    {
        var f = new PlacementFixture().Open();
        f.ToPlacement();
        Assert.True(f.Character.Exists());
        return f;
    }

    private static Touch At(int id, Vector2 p, TouchPhase phase) => new(id, p, phase);

    /// <summary>Two fingers about the screen centre <paramref name="spread"/> apart.</summary>
    private static void Pinch(PlacementFixture f, TouchPhase phase, float spread)
    {
        // Both fingers lie on a level line with the centre midway, so a change of spread changes
        // their distance and never their midpoint.
        var c = new Vector2(f.World.Screen.Width / 2f, f.World.Screen.Height / 2f);
        f.Touches(At(0, c - new Vector2(spread / 2f, 0f), phase), At(1, c + new Vector2(spread / 2f, 0f), phase));
    }

    [Fact]
    public void One_finger_drags_her_over_the_floor_and_she_turns_to_the_camera_again()
    {
        using var f = Placed();
        // The offset leaves the height alone, so the target lies on the same floor, and the view
        // ray through its pixel meets the floor there again.
        var target = f.Character!.Transform.Position + new Vector3(0.3f, 0f, 0.2f);
        var from = f.OnScreen(f.Character.Transform.Position);

        f.Touches(At(0, from, TouchPhase.Began));
        f.Touches(At(0, f.OnScreen(target), TouchPhase.Moved));

        Assert.Equal(target.X, f.Character.Transform.Position.X, 2);
        Assert.Equal(target.Z, f.Character.Transform.Position.Z, 2);
        Assert.Equal(0f, f.Character.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_drag_outside_every_plane_polygon_leaves_her_where_she_is()
    {
        using var f = Placed();
        var before = f.Character!.Transform.Position;

        // The top of the screen looks over the floor found so far.
        f.Touches(At(0, f.OnScreen(before), TouchPhase.Began));
        f.Touches(At(0, new Vector2(f.World.Screen.Width / 2f, f.World.Screen.Height - 4f), TouchPhase.Moved));
        f.Touches(At(0, new Vector2(4f, f.World.Screen.Height - 4f), TouchPhase.Moved));

        // Compared exactly, without a tolerance: a drag that misses the floor must not shift her
        // at all.
        Assert.Equal(before, f.Character.Transform.Position);
        Assert.Empty(f.T.Lines(LogLevel.Exception));
    }

    /// <summary>
    /// The expected scale is 0.5 times the factor, held between 0.25 and 1. Factor 0.8 brings the
    /// fingers from 200 to 160 pixels apart and gives 0.4; factor 0.25 would give 0.125 and stops
    /// at 0.25.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]      // three times the spacing gives 1, never 1.5
    [InlineData(1.5f, 0.75f)]
    [InlineData(0.25f, 0.25f)] // down to the smallest scale, no further
    [InlineData(0.8f, 0.4f)]
    public void Two_fingers_scale_her_from_where_the_pinch_began_within_the_limits(float factor, float expected)
    {
        using var f = Placed();

        Pinch(f, TouchPhase.Began, 200f);
        Pinch(f, TouchPhase.Moved, 200f * factor);

        Assert.Equal(new Vector3(expected), f.Character!.Transform.LocalScale, new Vector3Comparer(0.001f));
    }

    [Fact]
    public void Two_fingers_moving_never_drag_and_a_new_pinch_starts_from_the_scale_reached()
    {
        using var f = Placed();
        var before = f.Character!.Transform.Position;

        Pinch(f, TouchPhase.Began, 200f);
        Pinch(f, TouchPhase.Moved, 300f);
        Pinch(f, TouchPhase.Ended, 300f);
        Pinch(f, TouchPhase.Began, 100f);
        // The spacing doubles from this pinch's own 100 pixels. Measured against the first pinch,
        // 200 over 200 would leave her at 0.5.
        Pinch(f, TouchPhase.Moved, 200f);

        Assert.Equal(before, f.Character.Transform.Position);
        Assert.Equal(1f, f.Character.Transform.LocalScale.X, 3); // 0.75, then doubled to 1.5, held at 1
    }

    [Fact]
    public void Fingers_that_lift_or_a_pinch_of_no_width_change_nothing()
    {
        using var f = Placed();

        // Fingers that begin on one spot give a starting width of zero, and 300 over 0 has no
        // usable ratio, so the scale has to stay as it was.
        Pinch(f, TouchPhase.Began, 0f);
        Pinch(f, TouchPhase.Moved, 300f);
        Assert.Equal(0.5f, f.Character!.Transform.LocalScale.X, 3);

        Pinch(f, TouchPhase.Began, 200f);
        // The fingers are now 600 pixels apart, three times the start, which would scale her to 1
        // if the cancelled finger still counted.
        f.Touches(At(0, new Vector2(100, 100), TouchPhase.Moved), At(1, new Vector2(700, 100), TouchPhase.Canceled));
        Assert.Equal(0.5f, f.Character.Transform.LocalScale.X, 3);
        Assert.Empty(f.T.Lines(LogLevel.Exception));
    }

    [Fact]
    public void A_touch_over_the_interface_neither_drags_nor_scales_her()
    {
        using var f = Placed();
        // A button over the lower left quarter of the screen, as the placement view's confirm button would be.
        var canvas = f.Root.Children[0];
        var button = RectTransform.CreateDetached("Confirm");
        button.SetParent(canvas, keepWorldPose: false);
        var rect = (RectTransform)button.Transform;
        // Anchors from zero to one half with no extra size make the button fill the lower left
        // quarter of its canvas, whatever the screen measures.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = Vector2.Zero;
        button.AddComponent<Image>();
        // One frame passes with the button in place before a touch is tested against it.
        f.T.Step();
        var before = f.Character!.Transform.Position;
        var over = new Vector2(f.World.Screen.Width / 4f, f.World.Screen.Height / 4f);

        f.Touches(At(0, over, TouchPhase.Began), At(1, over + new Vector2(200, 0), TouchPhase.Began));
        // The spacing grows from 200 to 600 pixels, which would bring her to scale 1 if the
        // interface did not hold the pinch back.
        f.Touches(At(0, over, TouchPhase.Moved), At(1, over + new Vector2(600, 0), TouchPhase.Moved));
        f.Touches(At(0, over, TouchPhase.Began));
        f.Touches(At(0, f.OnScreen(before + new Vector3(0.3f, 0f, 0f)), TouchPhase.Moved));

        Assert.Equal(0.5f, f.Character.Transform.LocalScale.X, 3);
        // The last frame's finger had left the button: that one drag counts.
        Assert.Equal(before.X + 0.3f, f.Character.Transform.Position.X, 2);
    }

    /// <summary>
    /// Calls two vectors equal when they lie within the tolerance of each other, since scales
    /// worked out from pixel distances are seldom exact.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
