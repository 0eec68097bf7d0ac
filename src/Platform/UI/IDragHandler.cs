namespace Careloom.Platform.UI;

/// <summary>Hears every movement of a drag; implementing it makes the element a drag target.</summary>
public interface IDragHandler
{
    /// <summary>The dragging pointer moved.</summary>
    void OnDrag(PointerEventData pointer);
}
