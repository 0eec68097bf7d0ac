namespace Careloom.Platform.UI;

/// <summary>Hears the end of a drag.</summary>
public interface IEndDragHandler
{
    /// <summary>The dragging pointer was released.</summary>
    void OnEndDrag(PointerEventData pointer);
}
