/*
 * Keeps the typed characters in a buffer and mirrors them into a label with a caret or
 * placeholder. A click only raises the focus callback; the field changes state when SetFocused is
 * called. SetText, Type and Backspace edit the buffer and end in Changed, which publishes the new
 * string, redraws and then notifies the listener. Update runs the blink timer while focused and
 * redraws only when the caret flips.
 */
using System.Text;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;
using PlatformImage = Careloom.Platform.UI.Image;

namespace Careloom.Desktop.Shell;

/// <summary>
/// A one-line text field of the host shell: click to type, Enter or a click elsewhere to finish. Typed characters
/// come from the window (the UI model has no text input of its own); the caret blinks while it has the focus.
/// </summary>
internal sealed class TextField : Component, IPointerClickHandler
{
    /// <summary>
    /// Counted in UTF-16 units, so a character outside the basic plane uses two.
    /// </summary>
    public const int MaxLength = 64;

    private readonly StringBuilder text = new();
    private PlatformImage? outline;
    private TextLabel? label;
    private string placeholder = string.Empty;
    private float blink;
    private bool caretShown;
    private string shownText = string.Empty;

    /// <summary>Where focus requests go (the shell).</summary>
    public Action<TextField>? Focus { get; set; }

    /// <summary>Called after each edit.</summary>
    public Action<string>? Edited { get; set; }

    public bool Focused { get; private set; }

    /// <summary>
    /// Holds neither the caret nor the placeholder, which exist only in the label.
    /// </summary>
    public string Text => shownText;

    public static TextField Create(World world, SceneObject parent, string name, string placeholder, string initial = "")
    {
        var o = ShellUi.Node(world, parent, name);
        var fill = o.AddComponent<PlatformImage>();
        fill.Sprite = ShellStyle.Shapes.Pill;
        fill.Type = ImageType.Sliced;
        fill.Color = VisualStyle.Backdrop;
        var outline = ShellUi.Image(world, o, "Outline", ShellStyle.Shapes.PillOutline, VisualStyle.Divider);
        ShellUi.Fill(outline.SceneObject);
        var label = ShellUi.Label(world, o, "Text", string.Empty, VisualStyle.Body, VisualStyle.Ink, false,
            TextHorizontalAlignment.Left, TextVerticalAlignment.Middle);
        label.Wrap = false;
        // Typed markup such as "<b>" shows as plain characters.
        label.RichText = false;
        ShellUi.Fill(label.SceneObject, 0f);
        var rect = (RectTransform)label.SceneObject.Transform;
        rect.SizeDelta = new System.Numerics.Vector2(-48f, 0f);
        var field = o.AddComponent<TextField>();
        field.outline = outline;
        field.label = label;
        field.placeholder = placeholder;
        // Must follow the outline and label assignments, since Refresh does nothing without them.
        // Edited is still unset here, so the initial text raises no callback.
        field.SetText(initial);
        return field;
    }

    public void OnPointerClick(PointerEventData pointer) => Focus?.Invoke(this);

    public void SetFocused(bool focused)
    {
        Focused = focused;
        blink = 0f;
        Refresh();
    }

    /// <summary>
    /// Cuts longer values to MaxLength and raises Edited, even when the text is the same as before.
    /// </summary>
    public void SetText(string value)
    {
        text.Clear();
        text.Append(value.Length > MaxLength ? value[..MaxLength] : value);
        Changed();
    }

    /// <summary>Types one character (printable ones only).</summary>
    public void Type(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || text.Length >= MaxLength)
            return;
        text.Append(char.ConvertFromUtf32(codepoint));
        Changed();
    }

    public void Backspace()
    {
        if (text.Length == 0)
            return;
        // A surrogate pair goes as a whole: U+1F600 is stored as D83D DE00, so two units are
        // removed.
        var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
        text.Length -= cut;
        Changed();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Focused)
            return;
        blink += World?.Time.UnscaledDeltaTime ?? 0f;
        // The caret shows for the first half of each 1.06 s cycle: at 0.6 it is hidden, at 1.2
        // (0.14 into the next cycle) it shows again.
        var show = blink % 1.06f < 0.53f;
        if (show != caretShown)
            Refresh();
    }

    private void Changed()
    {
        // Set before Refresh and Edited, so that the label and a listener reading Text both get
        // the new value.
        shownText = text.ToString();
        // Restarts the cycle in its visible half, so the caret stays lit during typing.
        blink = 0f;
        Refresh();
        Edited?.Invoke(shownText);
    }

    private void Refresh()
    {
        if (label is null || outline is null)
            return;
        caretShown = Focused && blink % 1.06f < 0.53f;
        outline.Color = Focused ? VisualStyle.Teal : VisualStyle.Divider;
        // A focused empty field skips the placeholder and shows just the caret.
        if (shownText.Length == 0 && !Focused)
        {
            label.Text = placeholder;
            label.Color = VisualStyle.Muted;
            return;
        }
        label.Color = VisualStyle.Ink;
        label.Text = caretShown ? shownText + "|" : shownText + " ";
    }
}
