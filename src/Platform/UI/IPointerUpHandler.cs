namespace Careloom.Platform.UI;

/// <summary>Hears the release of a pointer that went down on the element.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer was released (wherever it is now).</summary>
    void OnPointerUp(PointerEventData pointer);
}
