namespace Careloom.Platform.Localization;

/// <summary>A text label that a <see cref="Localize"/> component keeps in the current language.</summary>
public interface ILocalizedTextTarget
{
    /// <summary>The label's text.</summary>
    string Text { get; set; }

    /// <summary>Whether the label is laid out right to left.</summary>
    bool RightToLeft { get; set; }
}
