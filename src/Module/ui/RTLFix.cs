using Careloom.Platform;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.UI;

/// <summary>
/// Keeps a start-aligned label at its reading start: left while it reads left to right, right while it reads right
/// to left (the flag the localization sets). Centred and justified labels are left alone.
/// </summary>
public class RTLFix : Component
{
    /// <summary>The label on the same object, taken on creation.</summary>
    public TextLabel? text;

    /// <summary>Set when the alignment was switched; nothing reads it.</summary>
    public bool hasRTLChanged;

    /// <inheritdoc />
    protected override void Awake() => text = GetComponent<TextLabel>();

    /// <inheritdoc />
    protected override void Update()
    {
        if (!text.Exists())
            return;
        var alignment = text.HorizontalAlignment;
        if (text.RightToLeft && alignment == TextHorizontalAlignment.Left)
            Align(TextHorizontalAlignment.Right);
        else if (!text.RightToLeft && alignment == TextHorizontalAlignment.Right)
            Align(TextHorizontalAlignment.Left);
    }

    private void Align(TextHorizontalAlignment alignment)
    {
        text!.HorizontalAlignment = alignment;
        hasRTLChanged = true;
    }
}
