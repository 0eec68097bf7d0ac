using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;
using PlatformImage = Careloom.Platform.UI.Image;

namespace Careloom.Desktop.Shell;

/// <summary>
/// Builds the host shell's screens from the UI model: rectangles placed from their parent's top left (y down, in
/// reference units), cards, labels, buttons, choice chips and text fields in the product's look.
/// </summary>
internal static class ShellUi
{
    /// <summary>Places <paramref name="o"/> at (x, y) from its parent's top left with the given size.</summary>
    public static SceneObject Place(SceneObject o, float x, float y, float width, float height)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, -y);
        return o;
    }

    /// <summary>Stretches <paramref name="o"/> over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneObject o, float inset = 0f)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return o;
    }

    /// <summary>Centres <paramref name="o"/> in its parent with the given size, moved by (dx, dy) (y up).</summary>
    public static SceneObject Centre(SceneObject o, float width, float height, float dx = 0f, float dy = 0f)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(dx, dy);
        return o;
    }

    public static SceneObject Node(World world, SceneObject parent, string name) => world.CreateUiObject(name, parent, parent.Scene);

    public static PlatformImage Image(World world, SceneObject parent, string name, Sprite? sprite, Color color, bool sliced = true)
    {
        var image = Node(world, parent, name).AddComponent<PlatformImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.Type = sliced && sprite is not null && sprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        image.RaycastTarget = false;
        return image;
    }

    public static TextLabel Label(World world, SceneObject parent, string name, string text, float size, Color color,
        bool bold = false, TextHorizontalAlignment align = TextHorizontalAlignment.Left, TextVerticalAlignment vertical = TextVerticalAlignment.Top)
    {
        var label = Node(world, parent, name).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.HorizontalAlignment = align;
        label.VerticalAlignment = vertical;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A white card with a soft shadow at (x, y, w, h) of the parent; returns the card.</summary>
    public static SceneObject Card(World world, SceneObject parent, string name, float x, float y, float width, float height)
    {
        var shadow = Image(world, parent, name + "Shadow", ShellStyle.Shapes.CardShadow, Color.White);
        shadow.FillCenter = false; // under the opaque card: drawing it would only cost fill
        Place(shadow.SceneObject, x - 40f, y - 34f, width + 80f, height + 80f);
        var card = Image(world, parent, name, ShellStyle.Shapes.Card, Color.White);
        card.RaycastTarget = true; // a card swallows clicks meant for what is behind it
        Place(card.SceneObject, x, y, width, height);
        return card.SceneObject;
    }

    /// <summary>A button: filled in the accent colour (primary) or outlined (secondary), with a centred label.</summary>
    public static Button Button(World world, SceneObject parent, string name, string text, bool primary, Action onClick, string? icon = null)
    {
        var o = Node(world, parent, name);
        var fill = o.AddComponent<PlatformImage>();
        fill.Sprite = ShellStyle.Shapes.Pill;
        fill.Type = ImageType.Sliced;
        fill.Color = primary ? VisualStyle.Teal : Color.White;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = fill;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        button.OnClick.AddListener(onClick);
        if (!primary)
        {
            var outline = Image(world, o, "Outline", ShellStyle.Shapes.PillOutline, VisualStyle.Teal);
            Fill(outline.SceneObject);
        }
        var inset = 24f;
        if (icon is not null)
        {
            var glyph = Image(world, o, "Icon", ShellStyle.Icon(icon), primary ? Color.White : VisualStyle.Teal, sliced: false);
            var rect = (RectTransform)glyph.SceneObject.Transform;
            rect.AnchorMin = new Vector2(0f, 0.5f);
            rect.AnchorMax = new Vector2(0f, 0.5f);
            rect.Pivot = new Vector2(0f, 0.5f);
            rect.SizeDelta = new Vector2(48f, 48f);
            rect.AnchoredPosition = new Vector2(28f, 0f);
            inset = 84f;
        }
        var label = Label(world, o, "Label", text, VisualStyle.ButtonText, primary ? Color.White : VisualStyle.Teal, bold: true,
            TextHorizontalAlignment.Center, TextVerticalAlignment.Middle);
        var labelRect = (RectTransform)label.SceneObject.Transform;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = new Vector2(-inset - 24f, 0f);
        labelRect.AnchoredPosition = new Vector2((inset - 24f) / 2f, 0f);
        return button;
    }

    /// <summary>A divider line across the parent at y.</summary>
    public static void Divider(World world, SceneObject parent, string name, float x, float y, float width)
    {
        var line = Image(world, parent, name, null, VisualStyle.Divider);
        Place(line.SceneObject, x, y, width, 2f);
    }
}
