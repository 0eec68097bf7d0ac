/*
 * Builds the shell's home screen and keeps its controls and Settings in step. Edits flow from
 * chips and text fields through callbacks that replace Settings with a changed copy;
 * ApplySettingsToScreen carries values the other way and selects chips without notifying, so they
 * do not echo back. BuildScreens has to run before the other members are used, since it creates
 * the controls they touch. Typing goes to a single focused field, which FocusField and Unfocus
 * track.
 */
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;

namespace Careloom.Desktop.Shell;

internal sealed partial class HostShell
{
    private const float CardWidth = 1360f;
    private const float CardHeight = 880f;
    private const float Pad = 64f;

    private SceneObject canvasRoot = null!;
    private SceneObject home = null!;
    private ChoiceGroup languages = null!;
    private ChoiceGroup arChoice = null!;
    private ChoiceGroup cameraChoice = null!;
    private TextField otherCode = null!;
    private TextField contentId = null!;
    /// <summary>
    /// The field that receives typing, or null when none does; Type and Backspace then do nothing.
    /// </summary>
    private TextField? focused;

    /// <summary>The home screen's root (for tests and screenshots).</summary>
    public SceneObject Home => home;

    private void BuildScreens()
    {
        var world = ShellWorld;
        var scene = world.CreateScene("HostShell");
        canvasRoot = world.CreateUiObject("HostShell", null, scene);
        var canvas = canvasRoot.AddComponent<Canvas>();
        // A high sort order puts the shell after canvases with lower ones, so it paints over them.
        canvas.SortOrder = 1000;
        AddEventSystem(world, scene.CreateObject("EventSystem"));
        BuildHome(world);
        BuildOverlays(world);
        ShowHome(true);
    }

    private void BuildHome(World world)
    {
        home = ShellUi.Fill(ShellUi.Node(world, canvasRoot, "Home"));
        // Created before the card area, so it paints behind it; as a raycast target it can take
        // pointer hits beside the card.
        var backdrop = ShellUi.Image(world, home, "Backdrop", null, VisualStyle.Backdrop);
        backdrop.RaycastTarget = true;
        ShellUi.Fill(backdrop.SceneObject);
        var area = ShellUi.Centre(ShellUi.Node(world, home, "Area"), CardWidth, CardHeight);
        var card = ShellUi.Card(world, area, "Card", 0f, 0f, CardWidth, CardHeight);
        var inner = CardWidth - 2f * Pad;

        var accent = ShellUi.Image(world, card, "Accent", ShellStyle.Shapes.Pill, VisualStyle.Teal);
        ShellUi.Place(accent.SceneObject, Pad, 60f, 12f, 72f);
        ShellUi.Place(ShellUi.Label(world, card, "Title", "Careloom", VisualStyle.Title, VisualStyle.Ink, bold: true).SceneObject,
            Pad + 32f, 44f, inner - 32f, 90f);
        ShellUi.Place(ShellUi.Label(world, card, "Subtitle", "Host app: start the training module as the phone app would", 30f, VisualStyle.Muted).SceneObject,
            Pad + 32f, 132f, inner - 32f, 44f);
        ShellUi.Divider(world, card, "Divider", Pad, 206f, inner);

        Section(world, card, "LanguageHeading", "Language", Pad, 236f);
        languages = new ChoiceGroup(OnLanguageChosen);
        // Sized for seven chips with six gaps of 12: (1232 - 72) / 7 is about 165.7. A different
        // number of languages needs a new divisor, or the row no longer fits the card's width.
        var chipWidth = (inner - 6f * 12f) / 7f;
        for (var i = 0; i < ShellSettings.Languages.Count; i++)
        {
            var (code, name) = ShellSettings.Languages[i];
            var chip = ChoiceChip.Create(world, card, "Language " + code, name, code, languages, rightToLeft: code == "ar");
            ShellUi.Place(chip.SceneObject, Pad + i * (chipWidth + 12f), 280f, chipWidth, 84f);
        }

        Section(world, card, "OtherCodeHeading", "Other language code", Pad, 392f);
        otherCode = TextField.Create(world, card, "OtherCode", "for example de");
        ShellUi.Place(otherCode.SceneObject, Pad, 436f, 420f, 84f);
        otherCode.Focus = FocusField;
        otherCode.Edited = OnOtherCodeEdited;
        Section(world, card, "ContentHeading", "Content id", Pad + 452f, 392f);
        contentId = TextField.Create(world, card, "ContentId", "content id", Settings.ContentId);
        ShellUi.Place(contentId.SceneObject, Pad + 452f, 436f, inner - 452f, 84f);
        contentId.Focus = FocusField;
        contentId.Edited = text => Settings = Settings with { ContentId = text };

        Section(world, card, "DeviceHeading", "Simulated device: AR", Pad, 548f);
        Section(world, card, "CameraHeading", "Camera permission", Pad + 552f, 548f);
        // The chip's position carries the meaning: index 0 is "Supported", so the names below must
        // keep their order.
        arChoice = new ChoiceGroup(index => Settings = Settings with { ArSupported = index == 0 });
        string[] arNames = ["Supported", "Not supported"];
        for (var i = 0; i < arNames.Length; i++)
            ShellUi.Place(ChoiceChip.Create(world, card, "Ar " + i, arNames[i], i.ToString(System.Globalization.CultureInfo.InvariantCulture), arChoice).SceneObject,
                Pad + i * 262f, 592f, 250f, 84f);
        cameraChoice = new ChoiceGroup(index => Settings = Settings with { Camera = (CameraPermission)index });
        // The chosen index is cast straight to CameraPermission, so these names must stay in the
        // order of that enum.
        string[] cameraNames = ["Granted", "Denied", "Ask"];
        for (var i = 0; i < cameraNames.Length; i++)
            ShellUi.Place(ChoiceChip.Create(world, card, "Camera " + i, cameraNames[i], i.ToString(System.Globalization.CultureInfo.InvariantCulture), cameraChoice).SceneObject,
                Pad + 552f + i * 230f, 592f, 218f, 84f);

        ShellUi.Place(ShellUi.Label(world, card, "Keys", "Esc  host panel      F1  host log", VisualStyle.Caption, VisualStyle.Muted,
            vertical: TextVerticalAlignment.Middle).SceneObject, Pad, CardHeight - Pad - 96f, 640f, 96f);
        var start = ShellUi.Button(world, card, "StartButton", "Start", primary: true, () => Start(), icon: "play");
        ShellUi.Place(start.SceneObject, CardWidth - Pad - 300f, CardHeight - Pad - 96f, 300f, 96f);

        // Comes last because it writes to every chip group and text field made above.
        ApplySettingsToScreen();
    }

    private static void Section(World world, SceneObject card, string name, string text, float x, float y) =>
        ShellUi.Place(ShellUi.Label(world, card, name, text, VisualStyle.Caption, VisualStyle.Muted, bold: true).SceneObject, x, y, 600f, 40f);

    private void ApplySettingsToScreen()
    {
        // Stays -1 when no listed code equals the setting exactly, case included. Then no chip is
        // chosen and the code appears in the free text field instead; otherwise that field is
        // emptied.
        var index = -1;
        for (var i = 0; i < ShellSettings.Languages.Count; i++)
        {
            if (ShellSettings.Languages[i].Code == Settings.Language)
                index = i;
        }
        languages.Select(index, notify: false);
        otherCode.SetText(index < 0 ? Settings.Language : string.Empty);
        contentId.SetText(Settings.ContentId);
        arChoice.Select(Settings.ArSupported ? 0 : 1, notify: false);
        cameraChoice.Select((int)Settings.Camera, notify: false);
    }

    private void OnLanguageChosen(int index)
    {
        // No chip chosen means a typed code is in use, so the language setting is left alone.
        if (index < 0)
            return;
        Settings = Settings with { Language = ShellSettings.Languages[index].Code };
        if (otherCode.Text.Length > 0)
            otherCode.SetText(string.Empty);
    }

    private void OnOtherCodeEdited(string text)
    {
        var code = text.Trim();
        if (code.Length == 0)
        {
            // Clearing the field while no chip is chosen would leave no visible language, so the
            // first chip is taken; its notification runs OnLanguageChosen, which stores the code.
            // With a chip already chosen, nothing changes.
            if (languages.Selected < 0)
                languages.Select(0);
            return;
        }
        // Stored trimmed but not checked against the list. Even a listed code typed here clears
        // the chips, until ApplySettingsToScreen next runs and moves it to its chip.
        Settings = Settings with { Language = code };
        languages.Select(-1, notify: false);
    }

    private void FocusField(TextField field)
    {
        // The previous field is released first, so two fields never show focus together; focusing
        // the same field again skips this.
        if (focused is not null && focused != field)
            focused.SetFocused(false);
        focused = field;
        field.SetFocused(true);
    }

    private void Unfocus()
    {
        focused?.SetFocused(false);
        focused = null;
    }

    /// <summary>Chooses the language (by code) as if clicked or typed.</summary>
    public void ChooseLanguage(string code)
    {
        // A code outside the list is accepted and shows up in the free text field.
        Settings = Settings with { Language = code };
        ApplySettingsToScreen();
    }

    /// <summary>Replaces the settings and shows them.</summary>
    public void UseSettings(ShellSettings settings)
    {
        // Null throws before the assignment, so the old settings and screen stay as they were.
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        ApplySettingsToScreen();
    }

    private void ShowHome(bool show)
    {
        // Without this, characters typed while the home screen is hidden would still go to its
        // last field.
        if (!show)
            Unfocus();
        home.SetActive(show);
    }

    /// <summary>Characters typed this frame go to the focused field.</summary>
    public void Type(int codepoint) => focused?.Type(codepoint);

    /// <summary>Backspace, Enter and a click elsewhere end typing in the usual ways.</summary>
    public void Backspace() => focused?.Backspace();

    public void Enter() => Unfocus();

    /// <summary>A press of the pointer that did not land on the focused field ends its typing.</summary>
    public void PointerPressed(System.Numerics.Vector2 screenPoint)
    {
        if (focused is null)
            return;
        var rect = focused.SceneObject.Transform as RectTransform;
        // A field without a RectTransform counts as missed, so any press ends its typing.
        if (rect is null || !rect.ContainsScreenPoint(screenPoint))
            Unfocus();
    }

    /// <summary>
    /// Replaces the colour's alpha rather than multiplying it.
    /// </summary>
    private static Color Alpha(Color color, float alpha) => color with { A = alpha };
}
