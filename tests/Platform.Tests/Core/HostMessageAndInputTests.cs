/*
 * Checks how the outside world reaches a World: text messages from the host and raw input from the
 * input feed. Both are handed in between frames and become visible only after Step, so each test
 * feeds, steps and then reads. Input is compared over several steps in a row, because down, up,
 * wheel and pointer movement hold for a single frame while a held button lasts until it is
 * released.
 */
using System.Numerics;
using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Core;

public class HostMessageAndInputTests
{
    private sealed class Receiver : Component
    {
        public readonly List<(long Frame, string Text)> Received = [];

        /// <summary>
        /// Found by its name, which the sender gives as a string, so renaming it breaks delivery.
        /// The frame number shows when the text arrived.
        /// </summary>
        public void OnNativeMessage(string text) => Received.Add((World!.Time.FrameCount, text));
    }

    [Fact]
    public void Host_messages_reach_the_named_object_between_frames_in_order()
    {
        using var t = TestWorld.Create();
        var receiver = t.Add<Receiver>("Bridge");
        t.World.HostMessages.Send("Bridge", "OnNativeMessage", "{\"action\":\"start\"}");
        t.World.HostMessages.Send("Bridge", "OnNativeMessage", "second");
        // Still empty, so sending only queues the text; both messages then arrive in frame 1, in
        // the order sent.
        Assert.Empty(receiver.Received);
        t.Step();
        Assert.Equal([(1L, "{\"action\":\"start\"}"), (1L, "second")], receiver.Received);
    }

    /// <summary>
    /// One row names an object that does not exist, the other an operation the existing object
    /// lacks. Either way the frame goes on, with exactly one warning that gives the reason.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnNativeMessage", "no active object")]
    [InlineData("Bridge", "NoSuchOperation", "no component has that operation")]
    public void Undeliverable_host_messages_are_dropped_with_a_warning(string target, string operation, string why)
    {
        using var t = TestWorld.Create();
        t.Add<Receiver>("Bridge");
        t.World.HostMessages.Send(target, operation, "x");
        t.Step();
        Assert.Contains(why, Assert.Single(t.Lines(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void Buttons_and_keys_report_down_held_and_up_per_frame_and_axes_follow_keys_and_pointer()
    {
        using var t = TestWorld.Create();
        var feed = t.World.InputFeed;
        var input = t.World.Input;
        // Sets a starting point and lets one frame take it in; otherwise the first movement would
        // be measured from wherever the pointer was before.
        feed.PointerPosition = new Vector2(100, 100);
        t.Step();

        feed.SetMouseButton(MouseButton.Left, true);
        feed.SetKey(Key.D, true);
        // A move of +10 and -5 gives 1 on Mouse X and -0.5 on Mouse Y, so an axis unit is ten
        // pixels.
        feed.PointerPosition = new Vector2(110, 95);
        feed.AddWheel(new Vector2(0, 1));
        t.Step();
        Assert.Equal((true, true, false), (input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButton(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left)));
        Assert.Equal((1f, 0f), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));
        Approx.Equal(1f, input.GetAxis("Mouse X"));
        Approx.Equal(-0.5f, input.GetAxis("Mouse Y"));
        Assert.Equal(1f, input.WheelDelta.Y);
        Assert.True(input.GetKeyDown(Key.D));

        // Nothing new is fed, so down, wheel and pointer movement fall back while the button stays
        // held.
        t.Step();
        Assert.Equal((false, true), (input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButton(MouseButton.Left)));
        Assert.Equal(0f, input.WheelDelta.Y);
        Assert.Equal(0f, input.GetAxis("Mouse X"));

        feed.SetMouseButton(MouseButton.Left, false);
        feed.SetKey(Key.D, false);
        t.Step();
        Assert.Equal((true, false), (input.GetMouseButtonUp(MouseButton.Left), input.GetMouseButton(MouseButton.Left)));
        Assert.True(input.GetKeyUp(Key.D));
        // An unknown axis name reads as zero rather than throwing.
        Assert.Equal(0f, input.GetAxis("Nonexistent"));
    }

    [Fact]
    public void A_touch_begins_once_then_is_stationary_and_an_ended_touch_is_seen_for_one_frame()
    {
        using var t = TestWorld.Create();
        t.World.InputFeed.SetTouches([new Touch(0, new Vector2(10, 20), TouchPhase.Began)]);
        t.Step();
        Assert.Equal((1, TouchPhase.Began), (t.World.Input.TouchCount, t.World.Input.GetTouch(0).Phase));
        // The touch is fed once only; without an update it stays and turns from Began to
        // Stationary.
        t.Step();
        Assert.Equal(TouchPhase.Stationary, t.World.Input.GetTouch(0).Phase);
        t.World.InputFeed.SetTouches([new Touch(0, new Vector2(10, 20), TouchPhase.Ended)]);
        t.Step();
        Assert.Equal(TouchPhase.Ended, t.World.Input.GetTouch(0).Phase);
        // The ended touch was readable for the one frame before this step, and now it is gone
        // without the feed being told to remove it.
        t.Step();
        Assert.Equal(0, t.World.Input.TouchCount);
    }
}
