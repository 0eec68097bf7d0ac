namespace Careloom.Platform.UI;

/// <summary>Hears the pointer go down on the element or a child of it.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData pointer);
}
