namespace Careloom.Platform.UI;

/// <summary>Hears the wheel over the element.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel moved; see <see cref="PointerEventData.ScrollDelta"/>.</summary>
    void OnScroll(PointerEventData pointer);
}
