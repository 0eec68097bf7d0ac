/*
 * Builds a selectable chip and switches its look. Create assembles the fill, outline and label,
 * then adds the chip to its group, which assigns Index and calls Restyle. A click changes nothing
 * here directly: it goes to the group's Select, which restyles all its chips and informs the
 * listener.
 */
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;
using PlatformImage = Careloom.Platform.UI.Image;

namespace Careloom.Desktop.Shell;

/// <summary>One chip of a <see cref="ChoiceGroup"/>: teal and filled when chosen, outlined otherwise.</summary>
internal sealed class ChoiceChip : Component, IPointerClickHandler
{
    /// <summary>
    /// Null from AddComponent until Create assigns the parts; Restyle does nothing in that time.
    /// </summary>
    private PlatformImage? fill;
    private PlatformImage? outline;
    private TextLabel? label;

    public ChoiceGroup? Group { get; private set; }

    /// <summary>
    /// Position in the group's list, set by ChoiceGroup.Add; Select expects this number.
    /// </summary>
    public int Index { get; internal set; }

    public string Value { get; private set; } = string.Empty;

    /// <summary>Makes a chip with <paramref name="text"/> for <paramref name="value"/> in <paramref name="group"/>.</summary>
    public static ChoiceChip Create(World world, SceneObject parent, string name, string text, string value, ChoiceGroup group, bool rightToLeft = false)
    {
        var o = ShellUi.Node(world, parent, name);
        var fill = o.AddComponent<PlatformImage>();
        fill.Sprite = ShellStyle.Shapes.Pill;
        fill.Type = ImageType.Sliced;
        var outline = ShellUi.Image(world, o, "Outline", ShellStyle.Shapes.PillOutline, VisualStyle.Divider);
        ShellUi.Fill(outline.SceneObject);
        var label = ShellUi.Label(world, o, "Label", text, 32f, VisualStyle.Ink, false,
            TextHorizontalAlignment.Center, TextVerticalAlignment.Middle);
        label.RightToLeft = rightToLeft;
        label.Wrap = false;
        ShellUi.Fill(label.SceneObject, 4f);
        var chip = o.AddComponent<ChoiceChip>();
        chip.fill = fill;
        chip.outline = outline;
        chip.label = label;
        chip.Value = value;
        chip.Group = group;
        // Must follow the assignments above, because Add restyles the chip at once and would
        // otherwise leave it unstyled.
        group.Add(chip);
        return chip;
    }

    /// <summary>
    /// Clicking the chosen chip again selects the same index, so the listener is not called.
    /// </summary>
    public void OnPointerClick(PointerEventData pointer) => Group?.Select(Index);

    internal void Restyle(bool chosen)
    {
        if (fill is null || outline is null || label is null)
            return;
        fill.Color = chosen ? VisualStyle.Teal : Color.White;
        outline.Color = chosen ? VisualStyle.Teal : VisualStyle.Divider;
        label.Color = chosen ? Color.White : VisualStyle.Ink;
        label.Bold = chosen;
    }
}
