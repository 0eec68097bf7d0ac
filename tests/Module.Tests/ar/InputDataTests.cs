/*
 * Checks how the shared input data turns touches, the mouse and UI hits into simple answers: is
 * something down, is it a drag, where is it, and is it over UI. The InputData object is given no
 * world; each test creates one, fills its input feed and steps it before asking, because the feed
 * takes effect with a frame. Device mode reads the touches, while development mode reads the
 * mouse.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Input;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Data;

namespace Careloom.Module.Tests.AR;

public sealed class InputDataTests
{
    private readonly InputData input = new();

    public static TheoryData<TouchPhase[], bool, bool> Fingers => new()
    {
        { [], false, false },
        { [TouchPhase.Began], true, false },
        { [TouchPhase.Moved], true, true },
        { [TouchPhase.Stationary], true, false },
        { [TouchPhase.Moved, TouchPhase.Moved], true, false }, // two fingers pinch, they do not drag
        { [TouchPhase.Moved, TouchPhase.Stationary], true, false },
    };

    [Theory]
    [MemberData(nameof(Fingers))]
    public void On_a_device_a_drag_is_exactly_one_moving_finger(TouchPhase[] phases, bool down, bool drag)
    {
        using var t = TestWorld.Create();
        // Finger i lies at x = 100 + 50 * i, so two fingers are at 100 and 150. The expected
        // position of (100, 200) is therefore the first finger's.
        var touches = phases.Select((phase, i) => new Touch(i, new Vector2(100 + (i * 50), 200), phase)).ToArray();
        t.World.InputFeed.SetTouches(touches);
        t.Step();

        Assert.Equal((down, drag), (input.IsTouchDown(), input.IsTouchDrag()));
        Assert.Equal(phases.Length > 0 ? new Vector2(100, 200) : Vector2.Zero, input.TouchPosition());
    }

    [Fact]
    public void In_the_desktop_development_mode_the_mouse_press_of_this_frame_is_the_touch()
    {
        using var t = TestWorld.Create(developmentMode: true);
        t.World.InputFeed.PointerPosition = new Vector2(30, 40);
        // Two moving fingers would mean no drag on a device, and they lie elsewhere than the
        // pointer. Answers taken from them would fail the next check.
        t.World.InputFeed.SetTouches([new Touch(0, new Vector2(1, 1), TouchPhase.Moved), new Touch(1, new Vector2(2, 2), TouchPhase.Moved)]);
        t.World.InputFeed.SetMouseButton(MouseButton.Left, true);
        t.Step();
        Assert.Equal((true, true, new Vector2(30, 40)), (input.IsTouchDown(), input.IsTouchDrag(), input.TouchPosition()));

        // The button is still held, yet both answers turn false: only the frame of the press
        // counts.
        t.Step();
        Assert.Equal((false, false), (input.IsTouchDown(), input.IsTouchDrag()));
    }

    [Fact]
    public void The_pointer_is_over_UI_only_while_something_touches_a_UI_element()
    {
        using var t = TestWorld.Create();
        t.World.Screen.Resize(1920, 1080);
        var canvas = t.World.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = t.World.CreateUiObject("Button", canvas);
        var rect = (RectTransform)button.Transform;
        // With both anchors in the corner at (0, 0), the anchored position is measured from there,
        // and (100, 50) is also the point touched below.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(100, 50);
        button.AddComponent<Image>();
        var overButton = new Vector2(100, 50);

        t.World.InputFeed.SetTouches([new Touch(0, overButton, TouchPhase.Began)]);
        t.Step();
        Assert.False(input.IsPointerOverUI(), "no event system, no UI hits");

        t.CreateObject("EventSystem").AddComponent<EventSystem>();
        // The touch from before is still down; the event system is the only thing that has
        // changed.
        t.Step();
        Assert.True(input.IsPointerOverUI());

        t.World.InputFeed.SetTouches([new Touch(0, new Vector2(900, 900), TouchPhase.Began)]);
        t.Step();
        Assert.False(input.IsPointerOverUI());

        t.World.InputFeed.SetTouches([new Touch(0, overButton, TouchPhase.Ended)]);
        t.Step();
        // The first step takes in the ended touch; the check is about the frame after it, when
        // nothing touches the button any more.
        t.Step();
        Assert.Equal((false, false), (input.IsTouchDown(), input.IsPointerOverUI()));
    }
}
