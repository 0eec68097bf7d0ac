using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Localization;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.UI;

/// <summary>
/// Mirrors its UI rectangle across the parent's vertical centre line while the UI language reads right to left, so
/// an element authored at the right (the primary action) sits at the left in Arabic: the horizontal anchors, pivot
/// and anchored position are reflected, the size is kept. It follows language changes while enabled and re-checks
/// on enable; mirroring twice gives the authored layout back, so switching languages never accumulates.
/// </summary>
public class RightToLeftMirror : Component
{
    private readonly Action onLanguageChanged;
    private LocalizationService? listening;

    // Copied with the rectangle it describes, so a copy of a mirrored element is not mirrored a second time.
    [Serialized]
    private bool mirrored;

    private bool warned;

    public RightToLeftMirror() => onLanguageChanged = Apply;

    /// <summary>True while the rectangle is shown mirrored.</summary>
    public bool IsMirrored => mirrored;

    /// <summary>Mirrors or restores the rectangle to match the current language now.</summary>
    public void Apply()
    {
        var localization = listening ?? World?.Localization;
        if (localization is null)
            return;
        var rightToLeft = localization.IsRightToLeft;
        if (rightToLeft == mirrored)
            return;
        if (SceneObject.Transform is not RectTransform rect)
        {
            if (!warned)
                Log.Warning($"{Describe()}: not a UI object, nothing to mirror");
            warned = true;
            return;
        }
        Mirror(rect);
        mirrored = rightToLeft;
    }

    /// <summary>Reflects a rectangle's horizontal placement in its parent; applying it twice changes nothing.</summary>
    public static void Mirror(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        rect.AnchorMin = new Vector2(1f - max.X, min.Y);
        rect.AnchorMax = new Vector2(1f - min.X, max.Y);
        rect.Pivot = new Vector2(1f - rect.Pivot.X, rect.Pivot.Y);
        rect.AnchoredPosition = new Vector2(-rect.AnchoredPosition.X, rect.AnchoredPosition.Y);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        listening = World?.Localization;
        if (listening is not null)
            listening.CurrentLanguageChanged += onLanguageChanged;
        Apply();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (listening is not null)
            listening.CurrentLanguageChanged -= onLanguageChanged;
        listening = null;
    }
}
