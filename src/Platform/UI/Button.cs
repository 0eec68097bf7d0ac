using Careloom.Platform.Events;
using Careloom.Platform.Logging;

namespace Careloom.Platform.UI;

/// <summary>A button: a click on it while it is interactable invokes <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Invoked on each click.</summary>
    public WiredEvent OnClick = new();

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData pointer) => Press();

    /// <summary>Clicks the button from code, as the event system does; nothing happens unless it is interactable.</summary>
    public void Press()
    {
        if (!IsInteractable())
            return;
        if (OnClick is null)
        {
            Log.Warning($"{Describe()}: no click event");
            return;
        }
        OnClick.Invoke();
    }
}
