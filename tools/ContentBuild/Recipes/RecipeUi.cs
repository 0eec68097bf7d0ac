using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Localization;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The one look of the module's screens, for recipes: white cards with rounded corners and a soft shadow, the
/// dimmed backdrop behind modal cards, headings with the scene's accent mark, body and caption text, a divider, and
/// the action row with one filled primary button at the bottom right and outlined secondary ones beside it.
/// Measures are on the 1920 × 1080 reference canvas. Everything that sits at one side is authored for left-to-right
/// reading and carries <see cref="RightToLeftMirror"/>, so the whole card reads the other way in Arabic; start-aligned
/// labels carry <see cref="RTLFix"/>.
/// </summary>
internal sealed class RecipeUi
{
    public const string SPRITES_FOLDER = "UI/Sprites";

    /// <summary>Where catalog scenes find their copies of the shapes (a bundle holds the assets it uses).</summary>
    public const string CATALOG_SPRITES_FOLDER = "Shared/Sprites";

    public const float TitleSize = VisualStyle.Title;
    public const float HeadingSize = VisualStyle.Heading;
    public const float BodySize = VisualStyle.Body;
    public const float CaptionSize = VisualStyle.Caption;
    public const float ButtonTextSize = VisualStyle.ButtonText;

    /// <summary>A card's inner margin, and the safe margin of the canvas.</summary>
    public const float Margin = VisualStyle.Margin;

    /// <summary>Height of every button: the smallest comfortable touch target.</summary>
    public const float TouchHeight = VisualStyle.TouchHeight;

    /// <summary>Space between two buttons of a row.</summary>
    public const float ButtonGap = 32f;

    public const float CardWidth = 1216f;

    /// <summary>Top of the heading strip, and its height (one heading line with room for its descenders).</summary>
    public const float HeadingTop = Margin;
    public const float HeadingHeight = 64f;

    /// <summary>Where content below the heading starts.</summary>
    public const float BodyTop = HeadingTop + HeadingHeight + 32f;

    /// <summary>One line of body text (34 at line height 1.3), rounded up to the 16 px grid.</summary>
    public const float BodyLine = 48f;

    /// <summary>From the last content to the card's bottom edge: a gap with the divider in its middle, the action row and the margin.</summary>
    public const float ActionArea = DividerGap + TouchHeight + Margin;

    private const float DividerGap = 64f;

    private const float DividerHeight = 2f;

    // The shadow picture is twice the card sprite with the card's shape in its middle half.
    private const float ShadowGrow = 40f;
    private const float ShadowDrop = 6f;
    private const float AccentWidth = 12f;
    private const float HeadingIndent = AccentWidth + 20f;

    public static readonly Color Ink = VisualStyle.Ink;
    public static readonly Color Muted = VisualStyle.Muted;
    public static readonly Color DividerColor = VisualStyle.Divider;
    public static readonly Color LightBackdrop = VisualStyle.Backdrop;
    public static readonly Color White = VisualStyle.White;

    /// <summary>Behind modal cards: black at half strength, so the camera picture still shows.</summary>
    public static readonly Color Dim = VisualStyle.Dim;

    /// <summary>The landing and download accent.</summary>
    public static readonly Color Teal = VisualStyle.Teal;

    /// <summary>The permission and AR accent.</summary>
    public static readonly Color DeepBlue = VisualStyle.DeepBlue;

    private readonly ContentOutput output;
    private readonly ContentTarget target;
    private readonly Sprite cardSprite;
    private readonly Sprite shadowSprite;

    /// <summary>
    /// The kit for a scene whose accent colour is <paramref name="accent"/>; the shapes are shared by every scene of
    /// the same <paramref name="target"/>.
    /// </summary>
    public RecipeUi(ContentOutput output, Color accent, ContentTarget target = ContentTarget.InBuild)
    {
        this.output = output;
        this.target = target;
        Accent = accent;
        cardSprite = Sprite("Card", "sprites/card.svg", 64f, 24f);
        shadowSprite = Sprite("CardShadow", "sprites/card-shadow.svg", 128f, 56f);
        Pill = Sprite("Pill", "sprites/pill.svg", 48f, 16f);
        PillOutline = Sprite("PillOutline", "sprites/pill-outline.svg", 48f, 16f);
    }

    public Color Accent { get; }

    /// <summary>The filled button shape.</summary>
    public Sprite Pill { get; }

    /// <summary>The outline of the button shape.</summary>
    public Sprite PillOutline { get; }

    /// <summary>A card's height: the content above the body, a body of <paramref name="bodyLines"/> lines, <paramref name="below"/> more, the action area.</summary>
    public static float CardHeight(int bodyLines, float below = 0f) => BodyTop + (bodyLines * BodyLine) + below + ActionArea;

    /// <summary>A sprite of the shared UI shapes, declared once for all scenes of the kit's target.</summary>
    public Sprite Sprite(string name, string texture, float side, float border) =>
        output.Shared<Sprite>(target, $"{(target == ContentTarget.Catalog ? CATALOG_SPRITES_FOLDER : SPRITES_FOLDER)}/{name}.asset.json", name, sprite =>
        {
            sprite.TexturePath = texture;
            sprite.Width = side;
            sprite.Height = side;
            sprite.Border = new Vector4(border);
        });

    /// <summary>
    /// A white card named <paramref name="name"/>, centred in <paramref name="parent"/>, with its shadow
    /// ("Shadow") just before it. The card takes the clicks that land on it, so nothing behind it reacts.
    /// </summary>
    public SceneObject Card(SceneObject parent, string name, Vector2 size)
    {
        var shadow = Child("Shadow", parent);
        Place(shadow, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -ShadowDrop), size + new Vector2(2f * ShadowGrow));
        Sliced(shadow.AddComponent<Image>(), shadowSprite, White).RaycastTarget = false;
        var card = Child(name, parent);
        Place(card, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        Sliced(card.AddComponent<Image>(), cardSprite, White);
        return card;
    }

    /// <summary>Dims everything behind a modal view (the view fills its parent); the dimmed area takes the clicks.</summary>
    public static void DimmedBackdrop(SceneObject view)
    {
        Stretch(view);
        view.AddComponent<Image>().Color = Dim;
    }

    /// <summary>The card's heading ("Title"), with the accent mark ("Accent") at its reading start.</summary>
    public TextLabel Heading(SceneObject card, string term, string? english = null)
    {
        var accent = Child("Accent", card);
        Place(accent, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Margin, -HeadingTop - 8f), new Vector2(AccentWidth, HeadingHeight - 16f), pivot: new Vector2(0f, 1f));
        Sliced(accent.AddComponent<Image>(), Pill, Accent).RaycastTarget = false;
        accent.AddComponent<RightToLeftMirror>();

        var title = Child("Title", card);
        Strip(title, HeadingTop, HeadingHeight, indent: HeadingIndent);
        title.AddComponent<RightToLeftMirror>();
        return Label(title, term, english, HeadingSize, Ink, bold: true, centred: false, TextVerticalAlignment.Middle);
    }

    /// <summary>A large title named <paramref name="name"/> on its own strip, <paramref name="top"/> px below the card's top.</summary>
    public static TextLabel Title(SceneObject card, string name, string term, string? english, float top)
    {
        var o = Child(name, card);
        Strip(o, top, 96f);
        return Label(o, term, english, TitleSize, Ink, bold: true, centred: false, TextVerticalAlignment.Middle);
    }

    /// <summary>The card's text ("Body") below the heading, <paramref name="lines"/> lines high.</summary>
    public static TextLabel Body(SceneObject card, string term, string? english, int lines, string name = "Body", bool localized = true)
    {
        var o = Child(name, card);
        Strip(o, BodyTop, lines * BodyLine);
        return Label(o, term, english, BodySize, Muted, bold: false, centred: false, TextVerticalAlignment.Top, localized);
    }

    /// <summary>A line of small text named <paramref name="name"/>, <paramref name="top"/> px below the card's top.</summary>
    public static TextLabel Caption(SceneObject card, string name, string term, string? english, float top)
    {
        var o = Child(name, card);
        Strip(o, top, 40f);
        return Label(o, term, english, CaptionSize, Muted, bold: false, centred: false, TextVerticalAlignment.Top);
    }

    /// <summary>The thin line above the action row.</summary>
    public static void Divider(SceneObject card)
    {
        var o = Child("Divider", card);
        Place(o, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, Margin + TouchHeight + ((DividerGap - DividerHeight) / 2f)), new Vector2(-2f * Margin, DividerHeight), pivot: new Vector2(0.5f, 0f));
        var line = o.AddComponent<Image>();
        line.Color = DividerColor;
        line.RaycastTarget = false;
    }

    /// <summary>
    /// Width of each of <paramref name="buttons"/> equal buttons that share a row exactly as wide as the text column
    /// of a card <paramref name="cardWidth"/> wide, so the row starts and ends where the text does in either direction.
    /// </summary>
    public static float RowButtonWidth(float cardWidth, int buttons) =>
        (cardWidth - (2f * Margin) - ((buttons - 1) * ButtonGap)) / buttons;

    /// <summary>The card's one primary action: filled in the accent colour, at the end of the action row.</summary>
    public (Button Button, TextLabel Label) PrimaryButton(SceneObject card, string name, string term, string? english, float width) =>
        ActionButton(card, name, term, english, width, Margin, primary: true);

    /// <summary>
    /// An outlined button of the action row; <paramref name="afterWidth"/> is the width of the buttons that come
    /// after it in reading order (0 when it is the row's only one).
    /// </summary>
    public (Button Button, TextLabel Label) SecondaryButton(SceneObject card, string name, string term, string? english, float width, float afterWidth = 0f) =>
        ActionButton(card, name, term, english, width, afterWidth > 0f ? Margin + afterWidth + ButtonGap : Margin, primary: false);

    /// <summary>
    /// A button at a fixed place: <paramref name="anchor"/> and <paramref name="pivot"/> in its parent, mirrored in
    /// right-to-left languages; filled or outlined.
    /// </summary>
    public (Button Button, TextLabel Label) ButtonAt(SceneObject parent, string name, string term, string? english, Vector2 anchor, Vector2 pivot, Vector2 position, float width, bool primary)
    {
        var o = Child(name, parent);
        Place(o, anchor, anchor, position, new Vector2(width, TouchHeight), pivot);
        o.AddComponent<RightToLeftMirror>();
        var face = Sliced(o.AddComponent<Image>(), Pill, primary ? Accent : White);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = face;
        if (!primary)
        {
            var outline = Child("Outline", o);
            Stretch(outline);
            Sliced(outline.AddComponent<Image>(), PillOutline, Accent).RaycastTarget = false;
        }
        return (button, ButtonLabel(o, term, english, primary ? White : Accent));
    }

    /// <summary>A button's centred caption ("Label"), kept clear of the rounded ends.</summary>
    public static TextLabel ButtonLabel(SceneObject button, string term, string? english, Color color)
    {
        var o = Child("Label", button);
        Stretch(o);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(-48f, 0f);
        return Label(o, term, english, ButtonTextSize, color, bold: true, centred: true, TextVerticalAlignment.Middle);
    }

    /// <summary>
    /// A label showing <paramref name="term"/> in the current language (<paramref name="english"/> until a
    /// translation arrives). Labels that are not centred start at the reading start: left, or right in Arabic.
    /// </summary>
    public static TextLabel Label(SceneObject o, string term, string? english, float size, Color color, bool bold, bool centred, TextVerticalAlignment vertical, bool localized = true)
    {
        var label = o.AddComponent<TextLabel>();
        label.Text = english ?? string.Empty;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.HorizontalAlignment = centred ? TextHorizontalAlignment.Center : TextHorizontalAlignment.Left;
        label.VerticalAlignment = vertical;
        label.RaycastTarget = false;
        if (localized)
            o.AddComponent<Localize>().Term = term;
        if (!centred)
            o.AddComponent<RTLFix>();
        return label;
    }

    public static Image Sliced(Image image, Sprite sprite, Color color)
    {
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    public static SceneObject Child(string name, SceneObject parent)
    {
        var child = RectTransform.CreateDetached(name);
        child.SetParent(parent, keepWorldPose: false);
        return child;
    }

    public static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new Vector2(0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>
    /// A strip across the card's content box, <paramref name="top"/> px below the card's top edge, starting
    /// <paramref name="indent"/> px after the content box's left edge.
    /// </summary>
    public static void Strip(SceneObject o, float top, float height, float indent = 0f)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(Margin + indent, -top);
        rect.SizeDelta = new Vector2((-2f * Margin) - indent, height);
    }

    public static void Stretch(SceneObject o)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
    }

    public static Color Hex(string hex) =>
        Color.TryParseHex(hex, out var color) ? color : throw new InvalidDataException($"recipe: '{hex}' is not a colour");

    private (Button Button, TextLabel Label) ActionButton(SceneObject card, string name, string term, string? english, float width, float fromRight, bool primary) =>
        ButtonAt(card, name, term, english, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-fromRight, Margin), width, primary);
}
