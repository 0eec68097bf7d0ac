using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Localization;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Scene;
using Quenmark.Careloom.States;
using Quenmark.Careloom.Subtitles;
using Quenmark.Careloom.UI;
using Quenmark.Careloom.Utils;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The landing scene: the landing screen with its start button, then the download screens (start with the size on
/// its button, progress with the ring, its loading frames and cancel, error with try again) and the subtitles screen
/// that leads on to the permission state. Each screen is a white card on the 1920×1080 canvas, one fade group.
/// </summary>
internal sealed class LandingSceneRecipe : IContentRecipe
{
    public const string SCENE = "Landing.scene.json";

    /// <summary>The catalog key of the module's content (the narration keys are the voice-over codes).</summary>
    public const string CONTENT_KEY = "careloom-content";

    public const string CONTENT_ADDRESS_PATH = "Landing/ContentAddress.asset.json";
    public const string PROGRESS_PATH = "Landing/DownloadProgress.asset.json";

    /// <summary>Seconds of each fade between two screens.</summary>
    public const float TRANSITION_DURATION = 0.4f;

    /// <summary>Frames of the loading animation under the ring: one to four dots.</summary>
    public const int LOADING_FRAMES = 4;

    private static readonly Color Ink = Hex("#1B2A35");
    private static readonly Color Muted = Hex("#5B6B78");
    private static readonly Color Divider = Hex("#E3E8EC");
    private static readonly Color Teal = Hex("#147D8C");
    private static readonly Color Backdrop = Hex("#F1F4F6");
    private static readonly Color White = Color.White;

    // The card's content box: 64 px in from every edge of a 1088 × 640 card.
    private static readonly Vector2 CardSize = new(1088f, 640f);
    private const float Margin = 64f;
    private const float ButtonHeight = 96f;
    private const float TitleHeight = 64f;
    private const float BodyTop = Margin + TitleHeight + 24f;

    private Sprite card = null!;
    private Sprite cardShadow = null!;
    private Sprite pill = null!;
    private Sprite pillOutline = null!;
    private Sprite ring = null!;
    private Sprite dot = null!;
    private SceneTypeRegistry types = null!;

    public void Build(ContentOutput output)
    {
        types = output.Types;
        var machine = output.Declared<AppStateMachine>(MainSceneRecipe.STATE_MACHINE_PATH, "the landing scene");
        var permission = output.Declared<State>(MainSceneRecipe.StatePath(MainScene.PERMISSION_STATE_NAME), "the landing scene");
        var content = output.Asset<StringData>(ContentTarget.InBuild, CONTENT_ADDRESS_PATH, "ContentAddress");
        content.SetValue(CONTENT_KEY);
        var progress = output.Asset<FloatData>(ContentTarget.InBuild, PROGRESS_PATH, "DownloadProgress");
        card = SpriteAsset(output, "Card", "sprites/card.svg", 64f, 24f);
        cardShadow = SpriteAsset(output, "CardShadow", "sprites/card-shadow.svg", 96f, 40f);
        pill = SpriteAsset(output, "Pill", "sprites/pill.svg", 48f, 16f);
        pillOutline = SpriteAsset(output, "PillOutline", "sprites/pill-outline.svg", 48f, 16f);
        ring = SpriteAsset(output, "Ring", "sprites/ring.svg", 128f, 0f);
        dot = SpriteAsset(output, "Dot", "sprites/circle.svg", 48f, 0f);

        var canvasObject = RectTransform.CreateDetached("Canvas");
        canvasObject.AddComponent<Canvas>();
        var backdrop = Child("Backdrop", canvasObject);
        Stretch(backdrop);
        var backdropImage = backdrop.AddComponent<Image>();
        backdropImage.Color = Backdrop;
        // Decoration only: clicks outside the card reach whatever lies beyond (the persistent menu button).
        backdropImage.RaycastTarget = false;

        var landing = Screen("LandingScreen", canvasObject, shown: true);
        Title(landing.Object, "Landing/Title", "Protective equipment training");
        Body(landing.Object, "Landing/Body", "Learn to put on and take off gown, mask, eye protection and gloves in the right order, with a nurse who shows every step.");
        var start = PrimaryButton(landing.Object, "StartButton", "Landing/Start", "Start", 320f);

        var downloadStart = Screen("DownloadStartScreen", canvasObject, shown: false);
        Title(downloadStart.Object, "Landing/Download/Title", "Download the lesson");
        Body(downloadStart.Object, "Landing/Download/Body", "The lesson's scenes and narration are downloaded once and kept on this device.");
        var download = PrimaryButton(downloadStart.Object, "DownloadButton", "Landing/Download/Button", "Download", 480f);
        // The caption as the localization keeps it; the button's own label adds the size to it.
        var captionObject = Child("Caption", download.Button.SceneObject);
        Stretch(captionObject);
        var captionGroup = captionObject.AddComponent<CanvasGroup>();
        captionGroup.Alpha = 0f;
        captionGroup.Interactable = false;
        captionGroup.BlocksInput = false;
        var caption = Text(captionObject, "Landing/Download/Button", "Download", 36f, White, bold: true, TextHorizontalAlignment.Center);
        var downloadButton = download.Button.SceneObject.AddComponent<DownloadButton>();
        downloadButton.label = download.Label;
        downloadButton.translatedLabel = caption;
        downloadButton.contentAddress = content;

        var downloadProgress = Screen("DownloadProgressScreen", canvasObject, shown: false);
        Title(downloadProgress.Object, "Landing/Progress/Title", "Downloading…");
        Body(downloadProgress.Object, "Landing/Progress/Body", "This can take a few minutes.", height: 72f);
        Ring(downloadProgress.Object, progress);
        var cancel = SecondaryButton(downloadProgress.Object, "CancelButton", "Landing/Progress/Cancel", "Cancel", 256f, fromRight: Margin);

        var downloadError = Screen("DownloadErrorScreen", canvasObject, shown: false);
        Title(downloadError.Object, "Landing/Error/Title", "The download did not finish");
        Body(downloadError.Object, "Landing/Error/Body", "Check the connection and try again. What was already downloaded is kept.");
        var tryAgain = PrimaryButton(downloadError.Object, "TryAgainButton", "Landing/Error/TryAgain", "Try again", 320f);

        var subtitles = Screen("SubtitlesScreen", canvasObject, shown: false);
        Title(subtitles.Object, "Landing/Subtitles/Title", "Subtitles");
        Body(subtitles.Object, "Landing/Subtitles/Body", "Show the narration as text at the bottom of the screen?", height: 96f);
        var (toggle, setter) = SubtitleChoice(subtitles.Object);
        var continueButton = PrimaryButton(subtitles.Object, "ContinueButton", "Landing/Subtitles/Continue", "Continue", 320f);

        var controllers = new SceneObject("Controllers");
        var preloader = controllers.AddComponent<AddressablesPreloader>();
        preloader.progressData = progress;
        preloader.contentAddress = content;
        var landingController = controllers.AddComponent<LandingSceneController>();
        landingController.contentAddress = content;
        landingController.uiColor = Teal;
        landingController.landingCG = landing.Group;
        landingController.downloadStartCG = downloadStart.Group;
        landingController.subtitlesCG = subtitles.Group;
        landingController.transitionDuration = TRANSITION_DURATION;
        landingController.downloadButton = downloadButton;
        var downloadController = controllers.AddComponent<DownloadController>();
        downloadController.addressablesPreloader = preloader;
        downloadController.downloadStartCG = downloadStart.Group;
        downloadController.downloadProgressCG = downloadProgress.Group;
        downloadController.downloadErrorCG = downloadError.Group;
        downloadController.subtitleCG = subtitles.Group;
        downloadController.transitionDuration = TRANSITION_DURATION;

        start.Button.OnClick.Wire(types, landingController, nameof(LandingSceneController.OnStartClicked));
        download.Button.OnClick.Wire(types, downloadController, nameof(DownloadController.DownloadContent));
        cancel.Button.OnClick.Wire(types, downloadController, nameof(DownloadController.CancelDownload));
        tryAgain.Button.OnClick.Wire(types, downloadController, nameof(DownloadController.TryAgain));
        toggle.onButton!.OnClick.Wire(types, setter, nameof(SubtitleSetter.SetSubtitles), true);
        toggle.offButton!.OnClick.Wire(types, setter, nameof(SubtitleSetter.SetSubtitles), false);
        continueButton.Button.OnClick.Wire(types, machine, nameof(StateMachine.ChangeToState), permission);

        // Only when the scene is opened on its own (the main scene has these otherwise): a camera and input events.
        var standalone = new SceneObject("StandaloneCamera");
        standalone.AddComponent<AutoRemoveWhenNotStandalone>();
        standalone.AddComponent<Camera>();
        var events = new SceneObject("StandaloneEventSystem");
        events.AddComponent<AutoRemoveWhenNotStandalone>();
        events.AddComponent<EventSystem>();

        output.Scene(ContentTarget.InBuild, SCENE, canvasObject, controllers, standalone, events);
    }

    private static Sprite SpriteAsset(ContentOutput output, string name, string texture, float side, float border)
    {
        var sprite = output.Asset<Sprite>(ContentTarget.InBuild, $"Landing/Sprites/{name}.asset.json", name);
        sprite.TexturePath = texture;
        sprite.Width = side;
        sprite.Height = side;
        sprite.Border = new Vector4(border);
        return sprite;
    }

    /// <summary>A screen: a card centred on the canvas with its soft shadow, one fade group for all of it.</summary>
    private (SceneObject Object, CanvasGroup Group) Screen(string name, SceneObject canvas, bool shown)
    {
        var screen = Child(name, canvas);
        Place(screen, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, CardSize);
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksInput = shown;

        var shadow = Child("Shadow", screen);
        Stretch(shadow, grow: 24f, down: 8f);
        Sliced(shadow.AddComponent<Image>(), cardShadow, new Color(0f, 0f, 0f, 0.18f)).RaycastTarget = false;
        var face = Child("Card", screen);
        Stretch(face);
        // The card takes the screen's clicks, so nothing behind a shown screen reacts.
        Sliced(face.AddComponent<Image>(), card, White);
        return (screen, group);
    }

    private void Title(SceneObject screen, string term, string english)
    {
        var o = Child("Title", screen);
        TopLeft(o, Margin, TitleHeight);
        // Justified: a line that ends its paragraph sits at the reading start, left or (Arabic) right.
        Text(o, term, english, 44f, Ink, bold: true, TextHorizontalAlignment.Justified);
    }

    private void Body(SceneObject screen, string term, string english, float height = 208f)
    {
        var o = Child("Body", screen);
        TopLeft(o, BodyTop, height);
        Text(o, term, english, 34f, Muted, bold: false, TextHorizontalAlignment.Justified);
    }

    /// <summary>The screen's one primary action: a teal button, bottom right of the card.</summary>
    private (Button Button, TextLabel Label) PrimaryButton(SceneObject screen, string name, string term, string english, float width) =>
        ButtonAt(screen, name, term, english, width, Margin, pill, Teal, White);

    /// <summary>An outlined button; <paramref name="fromRight"/> is its distance from the card's right edge.</summary>
    private (Button Button, TextLabel Label) SecondaryButton(SceneObject screen, string name, string term, string english, float width, float fromRight) =>
        ButtonAt(screen, name, term, english, width, fromRight, pillOutline, Teal, Teal);

    private (Button Button, TextLabel Label) ButtonAt(SceneObject parent, string name, string term, string english, float width, float fromRight,
        Sprite sprite, Color face, Color textColor)
    {
        var o = Child(name, parent);
        Place(o, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-fromRight, Margin), new Vector2(width, ButtonHeight), pivot: new Vector2(1f, 0f));
        var image = Sliced(o.AddComponent<Image>(), sprite, face);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        var labelObject = Child("Label", o);
        Stretch(labelObject);
        var label = Text(labelObject, term, english, 36f, textColor, bold: true, TextHorizontalAlignment.Center);
        label.RaycastTarget = false;
        return (button, label);
    }

    /// <summary>The progress ring (a grey track under a teal fill from the top) and the loading frames below it.</summary>
    private void Ring(SceneObject screen, FloatData progress)
    {
        var holder = Child("Ring", screen);
        Place(holder, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -32f), new Vector2(192f, 192f));
        var track = Child("Track", holder);
        Stretch(track);
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = ring;
        trackImage.Color = Divider;
        trackImage.RaycastTarget = false;
        var fill = Child("Fill", holder);
        Stretch(fill);
        var bar = fill.AddComponent<Image>();
        bar.Sprite = ring;
        bar.Color = Teal;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillOrigin = 2;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;

        var framesObject = Child("LoadingFrames", screen);
        Place(framesObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -176f), new Vector2(4 * 32f, 16f));
        var frames = new SceneObject[LOADING_FRAMES];
        for (var i = 0; i < LOADING_FRAMES; i++)
        {
            var frame = Child($"Frame{i + 1}", framesObject);
            Stretch(frame);
            frame.SetActive(i == 0);
            for (var d = 0; d < LOADING_FRAMES; d++)
            {
                var dotObject = Child($"Dot{d + 1}", frame);
                Place(dotObject, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2((d * 32f) + 16f, 0f), new Vector2(16f, 16f));
                var image = dotObject.AddComponent<Image>();
                image.Sprite = dot;
                image.Color = d <= i ? Teal : Divider;
                image.RaycastTarget = false;
            }
            frames[i] = frame;
        }

        var donut = holder.AddComponent<DonutProgressBar>();
        donut.bar = bar;
        donut.progressData = progress;
        donut.loadingItems = frames;
    }

    /// <summary>The on and off choice: the chosen one filled, the other outlined; stored as the "Subtitles" preference.</summary>
    private (ColourLabelButtonToggle Toggle, SubtitleSetter Setter) SubtitleChoice(SceneObject screen)
    {
        var row = Child("SubtitlesChoice", screen);
        TopLeft(row, BodyTop + 96f + 32f, ButtonHeight);
        var on = ChoiceButton(row, "OnButton", "Landing/Subtitles/On", "On", 0f);
        var off = ChoiceButton(row, "OffButton", "Landing/Subtitles/Off", "Off", 224f + 16f);
        var setter = row.AddComponent<SubtitleSetter>();
        var toggle = row.AddComponent<ColourLabelButtonToggle>();
        toggle.onButton = on.Button;
        toggle.offButton = off.Button;
        toggle.onButtonText = on.Label;
        toggle.offButtonText = off.Label;
        toggle.activeTextColor = White;
        toggle.deactiveTextColor = Teal;
        toggle.activeButtonSprite = pill;
        toggle.deactiveButtonSprite = pillOutline;
        toggle.usePreference = true;
        return (toggle, setter);
    }

    private (Button Button, TextLabel Label) ChoiceButton(SceneObject row, string name, string term, string english, float x)
    {
        var o = Child(name, row);
        Place(o, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(224f, ButtonHeight), pivot: new Vector2(0f, 0.5f));
        var image = Sliced(o.AddComponent<Image>(), pillOutline, Teal);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        var labelObject = Child("Label", o);
        Stretch(labelObject);
        var label = Text(labelObject, term, english, 36f, Teal, bold: true, TextHorizontalAlignment.Center);
        label.RaycastTarget = false;
        return (button, label);
    }

    private static TextLabel Text(SceneObject o, string term, string english, float size, Color color, bool bold, TextHorizontalAlignment alignment)
    {
        var label = o.AddComponent<TextLabel>();
        label.Text = english;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.HorizontalAlignment = alignment;
        label.VerticalAlignment = alignment == TextHorizontalAlignment.Center ? TextVerticalAlignment.Middle : TextVerticalAlignment.Top;
        label.RaycastTarget = false;
        o.AddComponent<Localize>().Term = term;
        return label;
    }

    private static Image Sliced(Image image, Sprite sprite, Color color)
    {
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var child = RectTransform.CreateDetached(name);
        child.SetParent(parent, keepWorldPose: false);
        return child;
    }

    private static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new Vector2(0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>A full-width strip of the card's content box, <paramref name="top"/> px below the card's top edge.</summary>
    private static void TopLeft(SceneObject o, float top, float height)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(Margin, -top);
        rect.SizeDelta = new Vector2(-2f * Margin, height);
    }

    private static void Stretch(SceneObject o, float grow = 0f, float down = 0f)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = new Vector2(0f, -down);
        rect.SizeDelta = new Vector2(2f * grow);
    }

    private static Color Hex(string hex) =>
        Color.TryParseHex(hex, out var color) ? color : throw new InvalidDataException($"recipe: '{hex}' is not a colour");
}
