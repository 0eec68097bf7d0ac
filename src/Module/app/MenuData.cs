using Careloom.Platform.UI;

namespace Quenmark.Careloom.Data;

/// <summary>The main menu's shared state and the persistent menu button.</summary>
public class MenuData
{
    /// <summary>The main menu scene is open.</summary>
    public bool IsActive;

    /// <summary>The persistent menu button's UI rectangle.</summary>
    public RectTransform? MenuRoot;

    /// <summary>The persistent menu button's image.</summary>
    public Image? MenuImage;

    /// <summary>The menu is closed.</summary>
    public void Reset() => IsActive = false;
}
