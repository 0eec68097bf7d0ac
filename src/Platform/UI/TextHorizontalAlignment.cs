namespace Careloom.Platform.UI;

/// <summary>Where a label's lines sit across its rectangle.</summary>
public enum TextHorizontalAlignment
{
    /// <summary>Flush with the left edge.</summary>
    Left,

    /// <summary>Centred.</summary>
    Center,

    /// <summary>Flush with the right edge.</summary>
    Right,

    /// <summary>Wrapped lines stretched to both edges; a paragraph's last line sits at the reading start.</summary>
    Justified,
}
