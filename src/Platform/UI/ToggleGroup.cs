namespace Careloom.Platform.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>True lets the user switch the last toggle off.</summary>
    public bool AllowSwitchOff;

    private readonly List<Toggle> toggles = [];

    /// <summary>The enabled toggles of the group, in registration order.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>True when any toggle of the group is on.</summary>
    public bool AnyTogglesOn() => FirstActiveToggle() is not null;

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? FirstActiveToggle()
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn)
                return toggles[i];
        }
        return null;
    }

    /// <summary>Turns every toggle off (even when switching off is not allowed), notifying their listeners.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (var i = 0; i < toggles.Count; i++)
            toggles[i].Set(false, sendCallback);
        AllowSwitchOff = allow;
    }

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> was turned on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (var i = 0; i < toggles.Count; i++)
        {
            if (!ReferenceEquals(toggles[i], toggle))
                toggles[i].Set(false, sendCallback);
        }
        AllowSwitchOff = allow;
    }

    internal bool AnyOtherOn(Toggle toggle)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (!ReferenceEquals(toggles[i], toggle) && toggles[i].IsOn)
                return true;
        }
        return false;
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <inheritdoc />
    protected override void Start()
    {
        // Authored state may have several on, or none where one is required: keep the first, or turn the first on.
        var first = FirstActiveToggle();
        if (first is not null)
            NotifyToggleOn(first);
        else if (!AllowSwitchOff && toggles.Count > 0)
            toggles[0].IsOn = true;
    }
}
