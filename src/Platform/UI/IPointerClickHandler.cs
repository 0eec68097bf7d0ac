namespace Careloom.Platform.UI;

/// <summary>Hears a click: press and release on the same element without a drag elsewhere.</summary>
public interface IPointerClickHandler
{
    /// <summary>The element was clicked.</summary>
    void OnPointerClick(PointerEventData pointer);
}
