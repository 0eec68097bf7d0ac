/*
 * Feeds made-up mouse states to PointerInput and checks the touches, buttons and wheel the world
 * then reports. Apply and LoseFocus write to the world's InputFeed, and the tests call Step before
 * they read World.Input, so each Apply and Step pair plays one frame. Positions go in with y down
 * from the top of a 720 pixel window and come out with y up. The pinch class covers the gestures
 * that need two fingers, and its last test drives the handheld camera directly, without a world.
 */
using System.Numerics;
using Careloom.Desktop.Window;
using Careloom.Platform.Input;
using Careloom.Testing;

namespace Careloom.Desktop.Tests.Window;

public class PointerInputTests
{
    private const float ScreenHeight = 720f;

    [Fact]
    public void The_left_button_is_touch_zero_from_press_to_release_with_y_up()
    {
        using var world = TestWorld.Create();
        var pointer = new PointerInput();
        // Device y runs down and touch y runs up, so 20 becomes 720 - 20 = 700 and 60 becomes 660.
        // The five frames are press, hold, drag, release and idle.
        var frames = new (float X, float Y, bool Left)[] { (100, 20, true), (100, 20, true), (130, 60, true), (130, 60, false), (130, 60, false) };
        var seen = new List<string>();

        foreach (var (x, y, left) in frames)
        {
            pointer.Apply(world.World.InputFeed, new Vector2(x, y), ScreenHeight, left, false, false, Vector2.Zero);
            world.Step();
            var input = world.World.Input;
            // Invariant formatting keeps the separator inside the printed vector the same on every
            // machine, as the expected strings are compared literally.
            seen.Add(input.TouchCount == 0 ? "-" : FormattableString.Invariant($"{input.GetTouch(0).FingerId}:{input.GetTouch(0).Phase}:{input.GetTouch(0).Position}"));
        }

        // The release frame still counts one touch, with phase Ended at the last position. The
        // touch is gone only in the frame after.
        Assert.Equal(
            ["0:Began:<100, 700>", "0:Stationary:<100, 700>", "0:Moved:<130, 660>", "0:Ended:<130, 660>", "-"],
            seen);
        Assert.Equal(new Vector2(130, 660), world.World.Input.PointerPosition);
    }

    [Fact]
    public void Moving_reports_the_delta_and_the_mouse_buttons_follow_the_device()
    {
        using var world = TestWorld.Create();
        var pointer = new PointerInput();

        pointer.Apply(world.World.InputFeed, new Vector2(10, 10), ScreenHeight, true, false, false, Vector2.Zero);
        world.Step();
        pointer.Apply(world.World.InputFeed, new Vector2(25, 4), ScreenHeight, true, true, false, new Vector2(0, 1));
        world.Step();

        var input = world.World.Input;
        // The delta is measured after the flip: x is 25 - 10 = 15, and y is (720 - 4) - (720 - 10)
        // = 6, so moving the mouse up gives a positive y.
        Assert.Equal(new Vector2(15, 6), input.GetTouch(0).DeltaPosition);
        Assert.True(input.GetMouseButton(MouseButton.Left));
        // The right button was up in the first frame and down in the second, so its down edge
        // belongs to this step.
        Assert.True(input.GetMouseButtonDown(MouseButton.Right));
        Assert.Equal(new Vector2(0, 1), input.WheelDelta);
    }

    [Fact]
    public void Without_touch_simulation_the_mouse_makes_no_touches()
    {
        using var world = TestWorld.Create();
        var pointer = new PointerInput { SimulateTouch = false };

        pointer.Apply(world.World.InputFeed, new Vector2(10, 10), ScreenHeight, true, false, false, Vector2.Zero);
        world.Step();

        // Only the touch is suppressed: the same press must still arrive as a mouse button.
        Assert.Equal(0, world.World.Input.TouchCount);
        Assert.True(world.World.Input.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Losing_focus_cancels_the_touch_and_releases_everything()
    {
        using var world = TestWorld.Create();
        var pointer = new PointerInput();
        pointer.Apply(world.World.InputFeed, new Vector2(10, 10), ScreenHeight, true, false, false, Vector2.Zero);
        // The key goes straight into the feed, not through PointerInput, so the test shows that
        // losing focus also releases keys.
        world.World.InputFeed.SetKey(Key.W, true);
        world.Step();

        pointer.LoseFocus(world.World.InputFeed);
        world.Step();

        var input = world.World.Input;
        // The cancelled touch stays readable for one step, so that game code can see the phase,
        // and the count drops to zero on the next.
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).Phase);
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.True(input.GetKeyUp(Key.W));
        world.Step();
        Assert.Equal(0, world.World.Input.TouchCount);
    }
}

public class PinchInputTests
{
    private const float ScreenHeight = 720f;

    [Fact]
    public void The_wheel_pinches_with_two_fingers_about_the_pointer_and_lifts_them_after_a_pause()
    {
        using var world = TestWorld.Create();
        var pointer = new PointerInput();
        var feed = world.World.InputFeed;

        pointer.Apply(feed, new Vector2(640, 360), ScreenHeight, false, false, false, new Vector2(0, 1));
        world.Step();
        // The values are copied into a tuple now because the later steps change what Input
        // reports.
        var began = (world.World.Input.TouchCount, world.World.Input.GetTouch(0).Phase, world.World.Input.GetTouch(1).Phase);
        pointer.Apply(feed, new Vector2(640, 360), ScreenHeight, false, false, false, Vector2.Zero);
        world.Step();
        var spread = world.World.Input.GetTouch(1).Position.X - world.World.Input.GetTouch(0).Position.X;
        // Twenty steps without a wheel notch outlast the pause after which the pinch fingers lift.
        for (var i = 0; i < 20; i++)
        {
            pointer.Apply(feed, new Vector2(640, 360), ScreenHeight, false, false, false, Vector2.Zero);
            world.Step();
        }

        Assert.Equal((2, TouchPhase.Began, TouchPhase.Began), began);
        // One notch widens the starting spread by PinchPerNotch, seen one step after the fingers
        // began.
        Assert.Equal(PointerInput.PinchStartSpread + PointerInput.PinchPerNotch, spread, 3);
        Assert.Equal(0, world.World.Input.TouchCount);
    }

    [Fact]
    public void Control_drag_mirrors_a_second_finger_about_the_press()
    {
        using var world = TestWorld.Create();
        var pointer = new PointerInput();
        var feed = world.World.InputFeed;

        pointer.Apply(feed, new Vector2(500, 300), ScreenHeight, true, false, false, Vector2.Zero, control: true);
        world.Step();
        pointer.Apply(feed, new Vector2(560, 300), ScreenHeight, true, false, false, Vector2.Zero, control: true);
        world.Step();
        var input = world.World.Input;
        var moved = (input.GetTouch(0).Position, input.GetTouch(1).Position, input.GetTouch(1).Phase);
        pointer.Apply(feed, new Vector2(560, 300), ScreenHeight, false, false, false, Vector2.Zero);
        world.Step();

        // The press at (500, 300) is (500, 420) with y up and stays the centre. The pointer moves
        // 60 to the right, so the mirrored finger sits at 500 - 60 = 440.
        Assert.Equal((new Vector2(560, 420), new Vector2(440, 420), TouchPhase.Moved), moved);
        Assert.Equal(TouchPhase.Ended, world.World.Input.GetTouch(1).Phase);
    }

    [Fact]
    public void The_handheld_camera_turns_with_the_right_drag_and_walks_with_the_keys()
    {
        var pose = new HandheldPose();

        HandheldControl.Apply(pose, rightHeld: true, new Vector2(50, 25), false, false, false, false, 0.016f);
        // A drag of 50 by 25 turns a new pose by 10 and 5, which is 0.2 for each unit of drag on
        // both axes.
        Assert.Equal((10f, 5f), (pose.Yaw, pose.Pitch));
        pose.SetHeading(90f, 0f);
        // The same drag is passed with the right button up. If it still turned the camera, the
        // heading would leave 90 and both checks for +x below would fail.
        HandheldControl.Apply(pose, rightHeld: false, new Vector2(50, 25), forward: true, false, false, false, 0.1f);

        Approx.Equal(new Vector3(HandheldControl.WalkSpeed * 0.1f, HandheldPose.StandingHeight, 0f), pose.Position, 1e-4f, "walked towards +x");
        Approx.Equal(Vector3.UnitX, pose.Forward, 1e-4f, "looking along +x");
        // A pitch beyond the limit is clamped, not refused or wrapped.
        pose.SetHeading(0f, 200f);
        Assert.Equal(HandheldPose.MaxPitch, pose.Pitch);
    }
}
