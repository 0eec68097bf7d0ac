/*
 * Drives the subtitles toggle through its two buttons and compares the sprites and text colours
 * they end up with, along with the value stored under the Subtitles preference. Toggle builds the
 * objects and returns them with the component; Look reads their state in one fixed order, so a
 * test can compare it whole. Each test has its own world, which Dispose closes.
 */
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Subtitles;

namespace Careloom.Module.Tests.Download;

public sealed class SubtitleChoiceTests : IDisposable
{
    private static readonly Color Active = new(1f, 1f, 1f);
    private static readonly Color Inactive = new(0.08f, 0.49f, 0.55f);

    private readonly TestWorld t = TestWorld.Create();
    private readonly Sprite filled = DataAsset.Create<Sprite>("Filled");
    private readonly Sprite outlined = DataAsset.Create<Sprite>("Outlined");

    public void Dispose() => t.Dispose();

    private (ColourLabelButtonToggle Toggle, Button On, Button Off, TextLabel OnText, TextLabel OffText) Toggle(bool usePreference)
    {
        var root = t.World.CreateUiObject("Subtitles");
        (Button, TextLabel) Choice(string name)
        {
            var o = t.World.CreateUiObject(name, root);
            o.AddComponent<Image>();
            var button = o.AddComponent<Button>();
            var text = t.World.CreateUiObject("Label", o).AddComponent<TextLabel>();
            return (button, text);
        }
        var (on, onText) = Choice("On");
        var (off, offText) = Choice("Off");
        // The root is switched off while the component is added and filled in, so it is first
        // enabled with its buttons, colours and preference flag in place. Otherwise it would be
        // enabled with empty references.
        root.SetActive(false);
        var toggle = root.AddComponent<ColourLabelButtonToggle>();
        toggle.onButton = on;
        toggle.offButton = off;
        toggle.onButtonText = onText;
        toggle.offButtonText = offText;
        toggle.activeTextColor = Active;
        toggle.deactiveTextColor = Inactive;
        toggle.activeButtonSprite = filled;
        toggle.deactiveButtonSprite = outlined;
        toggle.usePreference = usePreference;
        root.SetActive(true);
        return (toggle, on, off, onText, offText);
    }

    /// <summary>
    /// Order: sprite of on, sprite of off, text colour of on, text colour of off. The chosen side
    /// has the filled sprite and the active colour.
    /// </summary>
    private static (Sprite?, Sprite?, Color, Color) Look(Button on, Button off, TextLabel onText, TextLabel offText) =>
        (on.GetComponent<Image>()!.Sprite, off.GetComponent<Image>()!.Sprite, onText.Color, offText.Color);

    [Fact]
    public void Without_a_stored_choice_the_toggle_shows_off_and_the_on_button_stores_one()
    {
        var (_, on, off, onText, offText) = Toggle(usePreference: true);
        Assert.Equal((outlined, filled, Inactive, Active), Look(on, off, onText, offText));
        // The fallback of -1 tells a stored 0 from no entry: showing the toggle has already
        // written off as the choice.
        Assert.Equal(0, t.World.Preferences.GetInt("Subtitles", -1));

        on.Press();

        Assert.Equal(1, t.World.Preferences.GetInt("Subtitles"));
        Assert.Equal((filled, outlined, Active, Inactive), Look(on, off, onText, offText));
        off.Press();
        Assert.Equal(0, t.World.Preferences.GetInt("Subtitles"));
    }

    [Fact]
    public void A_stored_choice_is_shown_when_enabled_and_survives_a_restart()
    {
        t.World.Preferences.SetInt("Subtitles", 1);
        var (_, on, off, onText, offText) = Toggle(usePreference: true);
        Assert.Equal((filled, outlined, Active, Inactive), Look(on, off, onText, offText));

        t.World.CreateObject("Setter").AddComponent<SubtitleSetter>().SetSubtitles(false);
        // Opens a second world on the same data folder while the first is still running, so the
        // choice must have reached the disk by now and not wait for shutdown.
        using var restarted = TestWorld.Create(dataFolder: t.DataFolder);
        Assert.Equal(0, restarted.World.Preferences.GetInt("Subtitles", -1));
    }

    [Fact]
    public void Without_the_preference_flag_the_toggle_only_shows_the_choice_and_stops_listening_when_disabled()
    {
        var (toggle, on, off, onText, offText) = Toggle(usePreference: false);
        on.Press();
        Assert.False(t.World.Preferences.HasKey("Subtitles"));
        Assert.Equal((filled, outlined, Active, Inactive), Look(on, off, onText, offText));

        // Once disabled, the toggle must ignore the off button and keep showing on.
        toggle.Enabled = false;
        off.Press();
        Assert.Equal((filled, outlined, Active, Inactive), Look(on, off, onText, offText));
    }
}
