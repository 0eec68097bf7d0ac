using Careloom.Platform;
using Careloom.Platform.UI;

namespace Careloom.Desktop.Automation;

/// <summary>
/// One visible UI element as automation reports it: its object, kind (button, toggle, scrollbar, label, image), the
/// label text shown on or under it (null when none), whether it responds, and its screen rectangle (pixels from the
/// bottom left, y up).
/// </summary>
internal readonly record struct UiElement(SceneObject Object, string Kind, string? Text, bool Interactable, Rect ScreenRect)
{
    /// <summary>True for the kinds a user operates.</summary>
    public bool IsControl => Kind is UiInspector.ButtonKind or UiInspector.ToggleKind or UiInspector.ScrollbarKind;
}
