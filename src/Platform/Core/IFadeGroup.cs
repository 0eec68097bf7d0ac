namespace Careloom.Platform;

/// <summary>
/// A UI node whose alpha, interactable flag and blocks-input flag apply to all its children (a fade group), as
/// shared records that only hide or show a group see it.
/// </summary>
public interface IFadeGroup
{
    /// <summary>Opacity from 0 to 1.</summary>
    float Alpha { get; set; }

    /// <summary>Whether the group's controls accept input.</summary>
    bool Interactable { get; set; }

    /// <summary>Whether the group takes part in hit tests.</summary>
    bool BlocksInput { get; set; }
}
