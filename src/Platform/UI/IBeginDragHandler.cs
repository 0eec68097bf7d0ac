namespace Careloom.Platform.UI;

/// <summary>Hears the start of a drag that began on the element.</summary>
public interface IBeginDragHandler
{
    /// <summary>The pointer moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData pointer);
}
