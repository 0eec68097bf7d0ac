/*
 * Checks how pointer input travels through the UI: which graphics a screen point hits and in what
 * order, how groups and masks change that, and what buttons, toggles, scroll views and scroll bars
 * do with clicks, drags, touches and the wheel. Every test builds its own scene in a UiFixture.
 * Tests of hit order and group state query the scene directly, while tests of controls feed input
 * and step the world so that it is handled before they assert. Positions count from the parent's
 * bottom-left corner, and at the fixture's default size one reference unit is one pixel, so root
 * positions double as screen positions.
 */
using System.Numerics;
using Careloom.Platform.Input;
using Careloom.Platform.UI;

namespace Careloom.Platform.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>
    /// Root elements placed at 500, 500 are centred on this point, because the default 1920 x 1080
    /// screen gives a canvas scale of 1.
    /// </summary>
    private static readonly Vector2 Centre = new(500, 500);

    /// <summary>
    /// Four images cover the centre and one does not. Within a canvas a child beats its parent, but
    /// a later sibling beats the earlier one with its whole subtree, so Front comes before Child.
    /// The overlay's sort order of 10 lifts its image above everything in the fixture's canvas.
    /// </summary>
    [Fact]
    public void Hits_come_front_to_back_across_siblings_children_and_canvases()
    {
        using var ui = new UiFixture();
        var back = ui.UiWith<Image>("Back", null, 500, 500, 400, 400);
        // Back starts at 300 on both axes, so 200 from its corner is 500 on screen.
        var child = ui.UiWith<Image>("Child", back.SceneObject, 200, 200, 100, 100);
        var front = ui.UiWith<Image>("Front", null, 500, 500, 100, 100);
        var overlayObject = ui.World.CreateUiObject("Overlay");
        overlayObject.AddComponent<Canvas>().SortOrder = 10;
        var overlay = ui.UiWith<Image>("Popup", overlayObject, 500, 500, 50, 50);
        ui.UiWith<Image>("Elsewhere", null, 100, 100, 10, 10);

        var hits = new List<UiHit>();
        ui.Events.RaycastAll(Centre, hits);

        Assert.Equal(["Popup", "Front", "Child", "Back"], hits.Select(h => h.SceneObject.Name));
        Assert.Same(overlay, hits[0].Graphic);
        // At 540 the popup is out of reach, as it ends at 525, while Front runs to 550. Child
        // covers the point too but lies further back.
        Assert.Same(front, ui.Events.RaycastFirst(new Vector2(540, 540)));
        Assert.Same(child, hits[2].Graphic);
    }

    /// <summary>
    /// Canvases sort by SortOrder and keep their enable order on a tie, so the hits are the exact
    /// reverse of the draw list: what is painted last is hit first.
    /// </summary>
    [Fact]
    public void Hit_testing_walks_the_draw_order_of_root_canvases_backwards()
    {
        using var ui = new UiFixture();
        ui.UiWith<Image>("Base", null, 500, 500, 100, 100);
        // Sort orders 5, -1, 5, 0 in enable order; the fixture's canvas has 0 and came first.
        var names = new[] { ("High", 5), ("Low", -1), ("HighLater", 5), ("Zero", 0) };
        // All images share one spot, so nothing but the order of their canvases can decide the
        // order of the hits.
        foreach (var (name, order) in names)
        {
            var o = ui.World.CreateUiObject(name);
            o.AddComponent<Canvas>().SortOrder = order;
            ui.UiWith<Image>(name + "Image", o, 500, 500, 100, 100);
        }
        // A nested canvas only groups: it is no root of its own.
        ui.Ui("Nested", null, 500, 500, 10, 10).AddComponent<Canvas>();

        var drawn = new List<Canvas>();
        ui.World.GetRootCanvasesInDrawOrder(drawn);
        var hits = new List<UiHit>();
        ui.Events.RaycastAll(Centre, hits);

        Assert.Equal(["Low", "Canvas", "Zero", "High", "HighLater"], drawn.Select(c => c.SceneObject.Name));
        Assert.Equal(["HighLaterImage", "HighImage", "ZeroImage", "Base", "LowImage"], hits.Select(h => h.SceneObject.Name));
    }

    /// <summary>
    /// Both event systems are live for the first click, so a double delivery would count 2 at once.
    /// With the second one disabled the count must still rise by one, which shows that the first
    /// has taken over.
    /// </summary>
    [Fact]
    public void With_two_event_systems_enabled_a_click_is_delivered_once_by_the_newest_and_the_other_takes_over_when_it_goes()
    {
        using var ui = new UiFixture();
        var button = ui.UiWith<Button>("Button", null, 500, 500, 200, 100);
        // The button is created without a graphic; this image gives the raycast something to hit
        // on the same object.
        button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var second = ui.World.CreateObject("SecondEventSystem").AddComponent<EventSystem>();

        ui.Click(Centre);
        Assert.Equal(1, clicks);

        second.Enabled = false;
        ui.Click(Centre);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Pairs a scene change with the names hit at the centre, front to back. The names must match
    /// the cases of the switch below: it has no default, so an unmatched name leaves the scene as
    /// built, with Front and Back both hit.
    /// </summary>
    public static TheoryData<string, string[]> Exclusions => new()
    {
        { "inactive object", ["Back"] },
        { "disabled graphic", ["Back"] },
        { "no raycast target", ["Back"] },
        { "group lets input through", ["Back"] },
        { "group lets input through but inner group ignores it", ["Front", "Back"] },
        { "group not interactable still blocks", ["Front", "Back"] },
        { "group at alpha 0 still blocks", ["Front", "Back"] },
        { "mask excludes the point", ["Back"] },
        { "mask includes the point", ["Front", "Back"] },
    };

    /// <summary>
    /// Back lies outside the changed branch and is hit in every row. A result of Back alone
    /// therefore means that Front was skipped and the search went on behind it, not that it
    /// stopped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Exclusions))]
    public void Hit_test_respects_activity_raycast_targets_fade_groups_and_masks(string setup, string[] expected)
    {
        using var ui = new UiFixture();
        ui.UiWith<Image>("Back", null, 500, 500, 400, 400);
        // The front element sits two levels down, under an outer and an inner holder.
        var outer = ui.Ui("Outer", null, 500, 500, 300, 300);
        // Outer spans 350 to 650, and Inner has the same size and place, so an offset of 150 in
        // each of them keeps Front on the centre.
        var inner = ui.Ui("Inner", outer, 150, 150, 300, 300);
        var front = ui.UiWith<Image>("Front", inner, 150, 150, 100, 100);
        switch (setup)
        {
            // The holder is switched off, not Front itself, so the row also shows that inactivity
            // reaches down to children.
            case "inactive object":
                inner.SetActive(false);
                break;
            case "disabled graphic":
                front.Enabled = false;
                break;
            case "no raycast target":
                front.RaycastTarget = false;
                break;
            case "group lets input through":
                outer.AddComponent<CanvasGroup>().BlocksInput = false;
                // This group keeps its defaults and sits closer to Front, yet it does not restore
                // blocking: one enabled group on the way up that lets input through is enough.
                inner.AddComponent<CanvasGroup>();
                break;
            case "group lets input through but inner group ignores it":
                outer.AddComponent<CanvasGroup>().BlocksInput = false;
                // Ignoring parent groups ends the walk upwards here, so Outer's setting no longer
                // counts and Front blocks again.
                inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            // Interactable and Alpha play no part in hit testing. A disabled or fully faded panel
            // still shields what lies behind it, and BlocksInput is the switch that opens it.
            case "group not interactable still blocks":
                outer.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "group at alpha 0 still blocks":
                outer.AddComponent<CanvasGroup>().Alpha = 0;
                break;
            case "mask excludes the point":
                // A mask over the outer holder's left half: the centre lies on its right edge's far side.
                var mask = ui.Ui("Mask", null, 400, 500, 150, 300);
                // Keeping the world pose leaves Front over the centre after the move. The mask
                // spans x 325 to 475, so only clipping can remove Front at 500.
                outer.SetParent(mask, keepWorldPose: true);
                mask.AddComponent<RectMask>();
                break;
            case "mask includes the point":
                // Here the mask is Outer's own rectangle, 350 to 650, which contains the centre.
                outer.AddComponent<RectMask>();
                break;
        }

        var hits = new List<UiHit>();
        ui.Events.RaycastAll(Centre, hits);

        Assert.Equal(expected, hits.Select(h => h.SceneObject.Name));
    }

    /// <summary>
    /// Alpha multiplies along the parents, while Interactable and BlocksInput each need every group
    /// on the way to agree. The leaf has no group itself, so its values come from its ancestors
    /// alone.
    /// </summary>
    [Fact]
    public void Effective_group_state_combines_nested_groups()
    {
        using var ui = new UiFixture();
        var outer = ui.Ui("Outer", null, 0, 0, 1, 1);
        var inner = ui.Ui("Inner", outer, 0, 0, 1, 1);
        var leaf = ui.Ui("Leaf", inner, 0, 0, 1, 1);
        var outerGroup = outer.AddComponent<CanvasGroup>();
        var innerGroup = inner.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        innerGroup.Alpha = 0.4f;
        outerGroup.Interactable = false;

        // 0.5 x 0.4 gives 0.2. One non-interactable group is enough for false, and blocking stays
        // true because neither group changed it.
        Assert.Equal((0.2f, false, true), (CanvasGroup.GetEffectiveAlpha(leaf), CanvasGroup.IsInteractableAt(leaf), CanvasGroup.BlocksInputAt(leaf)));

        // With the parents ignored, only the inner group's own 0.4 and its default of interactable
        // remain.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal((0.4f, true), (CanvasGroup.GetEffectiveAlpha(leaf), CanvasGroup.IsInteractableAt(leaf)));

        // A disabled group drops out completely, and its IgnoreParentGroups with it, so the outer
        // group's 0.5 and false show through again.
        innerGroup.Enabled = false;
        Assert.Equal((0.5f, false), (CanvasGroup.GetEffectiveAlpha(leaf), CanvasGroup.IsInteractableAt(leaf)));
    }

    /// <summary>
    /// The label covers the button exactly and is drawn over it, so the click has to find its way
    /// from the label up to the Button on the parent object.
    /// </summary>
    [Fact]
    public void Click_reaches_the_button_through_its_label_and_nested_groups()
    {
        using var ui = new UiFixture();
        var panel = ui.Ui("Panel", null, 500, 500, 400, 400);
        var panelGroup = panel.AddComponent<CanvasGroup>();
        var holder = ui.Ui("Holder", panel, 200, 200, 400, 400);
        holder.AddComponent<CanvasGroup>();
        var button = ui.UiWith<Image>("Button", holder, 200, 200, 200, 100).SceneObject.AddComponent<Button>();
        ui.UiWith<TextLabel>("Label", button.SceneObject, 100, 50, 200, 100).Text = "Start";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(Centre);
        Assert.Equal(1, clicks);

        // The blocking group is two levels above the button, and the holder's own interactable
        // group does not override it.
        panelGroup.Interactable = false;
        ui.Click(Centre);
        Assert.Equal(1, clicks);

        // The panel is opened again first, so that the button's own flag is the only thing left to
        // stop the third click.
        panelGroup.Interactable = true;
        button.Interactable = false;
        ui.Click(Centre);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Both buttons fill the same square, and Overlay is in front as the later sibling. The group
    /// sits on the same object as the front image and button, so it must apply to its own object as
    /// well as to children.
    /// </summary>
    [Fact]
    public void Group_that_lets_input_through_passes_the_click_to_the_element_behind()
    {
        using var ui = new UiFixture();
        var behind = ui.UiWith<Button>("Behind", null, 500, 500, 400, 400);
        var overlay = ui.Ui("Overlay", null, 500, 500, 400, 400);
        overlay.AddComponent<Image>();
        var front = overlay.AddComponent<Button>();
        var group = overlay.AddComponent<CanvasGroup>();
        // Behind has no graphic of its own and is hit through this child. Though created last, the
        // image belongs to Behind's subtree and so stays below Overlay.
        ui.UiWith<Image>("BehindImage", behind.SceneObject, 200, 200, 400, 400);
        var hits = new List<string>();
        behind.OnClick.AddListener(() => hits.Add("behind"));
        front.OnClick.AddListener(() => hits.Add("front"));

        ui.Click(Centre);
        group.BlocksInput = false;
        ui.Click(Centre);

        Assert.Equal(["front", "behind"], hits);
    }

    /// <summary>
    /// The mask shows x 400 to 600, while the masked button runs from 300 to 700. A click at 550
    /// reaches it, and one at 650 falls on its clipped part and goes to the button behind.
    /// </summary>
    [Fact]
    public void Masked_out_part_of_a_button_passes_the_click_to_what_is_behind()
    {
        using var ui = new UiFixture();
        var behind = ui.UiWith<Image>("Behind", null, 500, 500, 800, 800).SceneObject.AddComponent<Button>();
        var mask = ui.Ui("Mask", null, 500, 500, 200, 200);
        mask.AddComponent<RectMask>();
        var group = mask.AddComponent<CanvasGroup>();
        // Twice as wide as the mask: its outer halves are clipped away.
        var masked = ui.UiWith<Image>("Masked", mask, 100, 100, 400, 100).SceneObject.AddComponent<Button>();
        var clicks = new List<string>();
        behind.OnClick.AddListener(() => clicks.Add("behind"));
        masked.OnClick.AddListener(() => clicks.Add("masked"));

        ui.Click(new Vector2(550, 500));
        ui.Click(new Vector2(650, 500));
        // The third click adds nothing to the list: the masked button may not react, but it still
        // blocks, so the click does not fall through to the one behind.
        group.Interactable = false;
        ui.Click(new Vector2(550, 500));

        Assert.Equal(["masked", "behind"], clicks);
    }

    /// <summary>
    /// The first gesture goes down on A and up on B and must click neither. The second moves by 10
    /// on each axis but stays inside B, which spans 650 to 750, so small movement within a button
    /// does not spoil the click.
    /// </summary>
    [Fact]
    public void Click_needs_press_and_release_on_the_same_button()
    {
        using var ui = new UiFixture();
        var a = ui.UiWith<Image>("A", null, 300, 500, 100, 100).SceneObject.AddComponent<Button>();
        var b = ui.UiWith<Image>("B", null, 700, 500, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("a"));
        b.OnClick.AddListener(() => clicks.Add("b"));

        ui.Click(new Vector2(300, 500), new Vector2(700, 500));
        ui.Click(new Vector2(700, 500), new Vector2(710, 510));

        Assert.Equal(["b"], clicks);
    }

    /// <summary>
    /// The tint follows the button's state one step after each change. The pointer never leaves the
    /// button, so it is the release alone that brings the normal colour back.
    /// </summary>
    [Fact]
    public void Press_tints_the_target_graphic_until_release()
    {
        using var ui = new UiFixture();
        var image = ui.UiWith<Image>("Button", null, 500, 500, 100, 100);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;

        ui.PointerTo(Centre);
        ui.World.InputFeed.SetMouseButton(MouseButton.Left, true);
        ui.Test.Step();
        Assert.Equal(button.PressedColor, image.TintColor);

        ui.World.InputFeed.SetMouseButton(MouseButton.Left, false);
        ui.Test.Step();
        Assert.Equal(button.NormalColor, image.TintColor);

        // No input is fed here; a single step is enough for the button to show its disabled
        // colour.
        button.Interactable = false;
        ui.Test.Step();
        Assert.Equal(button.DisabledColor, image.TintColor);
    }

    /// <summary>
    /// Two touches begin on the button, but only the one that ends properly counts. The cancelled
    /// one must leave the count at 1.
    /// </summary>
    [Fact]
    public void Touch_press_and_release_click_like_the_mouse()
    {
        using var ui = new UiFixture();
        var button = ui.UiWith<Image>("Button", null, 500, 500, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.World.InputFeed.SetTouches([new Touch(0, Centre, TouchPhase.Began)]);
        ui.Test.Step();
        ui.World.InputFeed.SetTouches([new Touch(0, Centre, TouchPhase.Ended)]);
        ui.Test.Step();
        ui.World.InputFeed.SetTouches([new Touch(1, Centre, TouchPhase.Began)]);
        ui.Test.Step();
        ui.World.InputFeed.SetTouches([new Touch(1, Centre, TouchPhase.Canceled)]);
        ui.Test.Step();

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The group spans x 200 to 800, which puts the toggles at 300, 500 and 700 on screen. The
    /// recorded changes also fix the order of notifications: the old toggle reports off before the
    /// new one reports on.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_keep_one_on_unless_switching_off_is_allowed()
    {
        using var ui = new UiFixture();
        var groupObject = ui.Ui("Group", null, 500, 500, 600, 200);
        var group = groupObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var image = ui.UiWith<Image>("Toggle" + i, groupObject, 100 + (i * 200), 100, 100, 100);
            var toggle = image.SceneObject.AddComponent<Toggle>();
            toggle.Group = group;
            // The listener runs after the loop, and a for loop has one variable shared by all
            // passes, so capturing i itself would give every toggle the same final number.
            var name = "t" + i;
            toggle.OnValueChanged.AddListener(on => changes.Add($"{name}:{on}"));
            toggles[i] = toggle;
        }
        ui.Test.Step();
        Assert.True(toggles[0].IsOn, "a group that may not be empty turns its first toggle on");

        ui.Click(new Vector2(500, 500));
        // The second click on the toggle that is already on changes nothing and notifies nobody,
        // so the list holds no entry for it.
        ui.Click(new Vector2(500, 500));
        Assert.Equal((false, true, false), (toggles[0].IsOn, toggles[1].IsOn, toggles[2].IsOn));

        group.AllowSwitchOff = true;
        ui.Click(new Vector2(500, 500));
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(["t0:True", "t0:False", "t1:True", "t1:False"], changes);
    }

    /// <summary>
    /// Builds the scene shared by the scrolling tests and steps once before they read it. View and
    /// track both span y 300 to 700, the content hangs from 700 down to -300, and the item covers y
    /// 550 to 650, centred on (500, 600).
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content, Scrollbar Bar, Button Item) ScrollView(UiFixture ui)
    {
        // A 400-high viewport over 1000-high content, its top aligned to the viewport's top.
        var view = ui.Ui("View", null, 500, 500, 400, 400);
        // The item ends above the centre, so this image is what lies under a pointer at (500,
        // 500).
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var contentObject = ui.World.CreateUiObject("Content", view);
        var content = (RectTransform)contentObject.Transform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        var item = ui.UiWith<Image>("Item", contentObject, 200, 900, 400, 100).SceneObject.AddComponent<Button>();
        var area = ui.Ui("Sliding", null, 720, 500, 20, 400);
        var handle = ui.World.CreateUiObject("Handle", area);
        handle.AddComponent<Image>();
        var bar = area.AddComponent<Scrollbar>();
        bar.HandleRect = (RectTransform)handle.Transform;
        area.AddComponent<Image>();
        scroll.Content = content;
        scroll.VerticalScrollbar = bar;
        ui.Test.Step();
        return (scroll, content, bar, item);
    }

    /// <summary>
    /// The content can travel 1000 - 400 = 600, with 1 at the top and 0 at the bottom. The wheel's
    /// 150 gives 1 - 150 / 600 = 0.75, and the bar's size is 400 / 1000 = 0.4.
    /// </summary>
    [Fact]
    public void Scroll_view_moves_by_wheel_and_drag_within_its_bounds()
    {
        using var ui = new UiFixture();
        var (scroll, content, bar, _) = ScrollView(ui);
        Assert.Equal((1f, 1f, 0.4f), (scroll.VerticalNormalizedPosition, bar.Value, bar.Size));

        ui.PointerTo(Centre);
        ui.World.InputFeed.AddWheel(new Vector2(0, -3)); // towards the user: content moves up 150
        ui.Test.Step();
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 1e-4f);
        Assert.Equal(0.75f, bar.Value, 1e-4f);

        ui.Drag(Centre, new Vector2(0, 100), 10); // a finger pushing up by 1000 reaches the bottom and stops
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 1e-4f);
        Assert.Equal((300f, 1300f), (MathF.Round(content.ScreenRect.YMin, 2), MathF.Round(content.ScreenRect.YMax, 2)));

        // The drag left the pointer at y 1500, far outside the view, so it must return before the
        // wheel can scroll it.
        ui.PointerTo(Centre);
        ui.World.InputFeed.AddWheel(new Vector2(0, 100));
        ui.Test.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 1e-4f);
    }

    /// <summary>
    /// The handle is 0.4 x 400 = 160 high, which leaves 240 of free travel. Ten steps of 12 make
    /// 120, so the value falls from 1 to 0.5 and the scroll view follows.
    /// </summary>
    [Fact]
    public void Dragging_the_scroll_bar_scrolls_the_content()
    {
        using var ui = new UiFixture();
        var (scroll, _, bar, _) = ScrollView(ui);
        // The handle covers the top 40 % of the 400-high track (y 460..700); drag it down by 120 = half the free travel.
        ui.Drag(new Vector2(720, 600), new Vector2(0, -12), 10);

        Assert.Equal(0.5f, bar.Value, 1e-3f);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 1e-3f);
    }

    [Fact]
    public void Dragging_over_a_button_in_a_scroll_view_scrolls_without_clicking()
    {
        using var ui = new UiFixture();
        var (scroll, _, _, item) = ScrollView(ui);
        var clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        var onItem = new Vector2(500, 600);

        // Six steps of 5 add up to 30. The pointer is released at y 630, still over the item, so
        // it is the drag that cancels the click and not a release elsewhere.
        ui.Drag(onItem, new Vector2(0, 5), 6);
        Assert.Equal(0, clicks);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);

        // Back at the top, the item is centred on the press point again for the short, 3-pixel
        // gesture.
        scroll.VerticalNormalizedPosition = 1f;
        ui.Drag(onItem, new Vector2(0, 1), 3); // below the drag threshold: still a click
        Assert.Equal(1, clicks);
    }
}
