using Careloom.Platform.Events;

namespace Careloom.Platform.UI;

/// <summary>
/// A switch: a click flips <see cref="IsOn"/> and invokes <see cref="OnValueChanged"/>. In a group, turning one on
/// turns the others off, and the last one on stays on unless the group allows switching off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The check mark, shown (enabled) only while on.</summary>
    public Graphic? Graphic;

    /// <summary>Invoked with the new value whenever it changes.</summary>
    public WiredEvent<bool> OnValueChanged = new();

    [Serialized]
    private bool isOn;

    [Serialized]
    private ToggleGroup? group;

    /// <summary>On or off; setting it notifies listeners and the group when the value changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group it belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value))
                return;
            group?.UnregisterToggle(this);
            group = value;
            if (IsActiveAndEnabled && group.Exists())
            {
                group.RegisterToggle(this);
                if (isOn)
                    group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Sets the value without invoking <see cref="OnValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData pointer)
    {
        if (IsInteractable())
            IsOn = !isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        if (!value && group.Exists() && group.IsActiveAndEnabled && IsActiveAndEnabled && !group.AllowSwitchOff && !group.AnyOtherOn(this))
            return;
        isOn = value;
        ShowGraphic();
        if (isOn && group.Exists() && group.IsActiveAndEnabled && IsActiveAndEnabled)
            group.NotifyToggleOn(this, notify);
        if (notify)
            OnValueChanged?.Invoke(isOn);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (group.Exists())
            group.RegisterToggle(this);
        ShowGraphic();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void ShowGraphic()
    {
        if (Graphic.Exists())
            Graphic.Enabled = isOn;
    }
}
