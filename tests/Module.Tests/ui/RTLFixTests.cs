/*
 * Checks that RTLFix moves a left- or right-aligned label to the side where its text starts,
 * following the label's RightToLeft flag. Each test puts the component on the same object as a
 * TextLabel and steps the world, because the alignment is adjusted during a frame and not when the
 * flag is set.
 */
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.UI;

namespace Careloom.Module.Tests.UI;

public sealed class RTLFixTests
{
    /// <summary>
    /// The flag alone decides between Left and Right, whichever was authored: true gives Right and
    /// false gives Left. Center and Justified have no reading side and stay as they are.
    /// </summary>
    [Theory]
    [InlineData(TextHorizontalAlignment.Left, true, TextHorizontalAlignment.Right)]
    [InlineData(TextHorizontalAlignment.Right, false, TextHorizontalAlignment.Left)]
    [InlineData(TextHorizontalAlignment.Right, true, TextHorizontalAlignment.Right)]
    [InlineData(TextHorizontalAlignment.Left, false, TextHorizontalAlignment.Left)]
    [InlineData(TextHorizontalAlignment.Center, true, TextHorizontalAlignment.Center)]
    [InlineData(TextHorizontalAlignment.Center, false, TextHorizontalAlignment.Center)]
    [InlineData(TextHorizontalAlignment.Justified, true, TextHorizontalAlignment.Justified)]
    public void A_side_aligned_label_sits_at_its_reading_start_on_the_next_frame(TextHorizontalAlignment authored, bool rightToLeft, TextHorizontalAlignment expected)
    {
        using var t = TestWorld.Create();
        var label = t.World.CreateUiObject("Label").AddComponent<TextLabel>();
        label.HorizontalAlignment = authored;
        label.RightToLeft = rightToLeft;
        label.SceneObject.AddComponent<RTLFix>();

        t.Step();

        Assert.Equal(expected, label.HorizontalAlignment);
    }

    [Fact]
    public void Setting_the_flag_turns_a_left_label_right_and_clearing_it_turns_it_back_a_frame_later()
    {
        using var t = TestWorld.Create();
        var label = t.World.CreateUiObject("Label").AddComponent<TextLabel>();
        var fix = label.SceneObject.AddComponent<RTLFix>();
        t.Step();
        var version = label.Version;

        label.RightToLeft = true;
        // The flag is already set, but the alignment keeps its old value until a frame has run.
        Assert.Equal(TextHorizontalAlignment.Left, label.HorizontalAlignment);
        t.Step();
        Assert.Equal(TextHorizontalAlignment.Right, label.HorizontalAlignment);
        // The drawing follows: the label's look changed.
        Assert.True(label.Version > version + 1, "the alignment change did not change the label's version");

        label.RightToLeft = false;
        t.Step();
        // The test never assigns text, so the component must have found the label on its own
        // object.
        Assert.Equal((TextHorizontalAlignment.Left, label), (label.HorizontalAlignment, fix.text));
    }
}
