using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Subtitles;

/// <summary>
/// A pair of on and off buttons that shows the current choice (the chosen one looks active) and, with
/// <see cref="usePreference"/>, reads and stores it as the "Subtitles" preference.
/// </summary>
public class ColourLabelButtonToggle : Component
{
    public Button? onButton;
    public Button? offButton;
    public TextLabel? onButtonText;
    public TextLabel? offButtonText;
    public Color activeTextColor = Color.White;
    public Color deactiveTextColor = Color.Black;
    public Sprite? activeButtonSprite;
    public Sprite? deactiveButtonSprite;

    /// <summary>Read the choice from, and store it in, the "Subtitles" preference.</summary>
    public bool usePreference;

    private readonly Action toggleOn;
    private readonly Action toggleOff;
    private Button? registeredOn;
    private Button? registeredOff;

    public ColourLabelButtonToggle()
    {
        toggleOn = ToggleButtonOn;
        toggleOff = ToggleButtonOff;
    }

    /// <summary>The on button's choice.</summary>
    public void ToggleButtonOn() => ToggleActive(true);

    /// <summary>The off button's choice.</summary>
    public void ToggleButtonOff() => ToggleActive(false);

    /// <summary>Stores the choice (with <see cref="usePreference"/>) and makes the chosen button look active.</summary>
    public void ToggleActive(bool active)
    {
        if (usePreference)
        {
            var preferences = World?.Preferences;
            if (preferences is not null)
            {
                preferences.SetInt(SubtitleSetter.SUBTITLES_PREFERENCE, active ? 1 : 0);
                preferences.Save();
            }
        }
        SetLook(onButton, onButtonText, active);
        SetLook(offButton, offButtonText, !active);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        registeredOn = onButton.Exists() ? onButton : null;
        registeredOff = offButton.Exists() ? offButton : null;
        registeredOn?.OnClick?.AddListener(toggleOn);
        registeredOff?.OnClick?.AddListener(toggleOff);
        if (usePreference)
        {
            var preferences = World?.Preferences;
            ToggleActive(preferences is not null && preferences.GetInt(SubtitleSetter.SUBTITLES_PREFERENCE, 0) == 1);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        registeredOn?.OnClick?.RemoveListener(toggleOn);
        registeredOff?.OnClick?.RemoveListener(toggleOff);
        registeredOn = null;
        registeredOff = null;
    }

    private void SetLook(Button? button, TextLabel? text, bool looksActive)
    {
        if (button.Exists() && button.GetComponent<Image>() is { } image)
            image.Sprite = looksActive ? activeButtonSprite : deactiveButtonSprite;
        if (text.Exists())
            text.Color = looksActive ? activeTextColor : deactiveTextColor;
    }
}
