namespace Careloom.Platform.UI;

/// <summary>Where a label's block of lines sits in its rectangle's height.</summary>
public enum TextVerticalAlignment
{
    /// <summary>From the top edge down.</summary>
    Top,

    /// <summary>Centred.</summary>
    Middle,

    /// <summary>Ending at the bottom edge.</summary>
    Bottom,
}
