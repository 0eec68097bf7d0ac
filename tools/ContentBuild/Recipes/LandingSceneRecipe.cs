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

    // Every card is as tall as its content: a heading, the body's lines, what a screen adds, the action area.
    private static readonly Vector2 LandingCard = new(RecipeUi.CardWidth, RecipeUi.CardHeight(3));
    private static readonly Vector2 DownloadCard = new(RecipeUi.CardWidth, RecipeUi.CardHeight(2));
    private static readonly Vector2 ProgressCard = new(RecipeUi.CardWidth, RecipeUi.CardHeight(1, LoadingFramesTop + LoadingFramesHeight + 32f - BelowOneLine));
    private static readonly Vector2 SubtitlesCard = new(RecipeUi.CardWidth, RecipeUi.CardHeight(2, 32f + RecipeUi.TouchHeight));

    private const float BelowOneLine = RecipeUi.BodyTop + RecipeUi.BodyLine;
    private const float RingTop = BelowOneLine + 32f;
    private const float RingSide = 192f;
    private const float LoadingFramesTop = RingTop + RingSide + 32f;
    private const float LoadingFramesHeight = 16f;
    private const float ChoiceWidth = 224f;

    private RecipeUi ui = null!;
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
        ui = new RecipeUi(output, RecipeUi.Teal);
        ring = ui.Sprite("Ring", "sprites/ring.svg", 128f, 0f);
        dot = ui.Sprite("Dot", "sprites/circle.svg", 48f, 0f);

        var canvasObject = RectTransform.CreateDetached("Canvas");
        canvasObject.AddComponent<Canvas>();
        var backdrop = RecipeUi.Child("Backdrop", canvasObject);
        RecipeUi.Stretch(backdrop);
        var backdropImage = backdrop.AddComponent<Image>();
        backdropImage.Color = RecipeUi.LightBackdrop;
        // Decoration only: clicks outside the card reach whatever lies beyond (the persistent menu button).
        backdropImage.RaycastTarget = false;

        var landing = Screen("LandingScreen", canvasObject, LandingCard, shown: true);
        ui.Heading(landing.Object, "Landing/Title", "Protective equipment training");
        RecipeUi.Body(landing.Object, "Landing/Body", "Learn to put on and take off gown, mask, eye protection and gloves in the right order, with a nurse who shows every step.", lines: 3);
        RecipeUi.Divider(landing.Object);
        var start = ui.PrimaryButton(landing.Object, "StartButton", "Landing/Start", "Start", 320f);

        var downloadStart = Screen("DownloadStartScreen", canvasObject, DownloadCard, shown: false);
        ui.Heading(downloadStart.Object, "Landing/Download/Title", "Download the lesson");
        var downloadBody = RecipeUi.Body(downloadStart.Object, "Landing/Download/Body", "The lesson's scenes and narration are downloaded once and kept on this device.", lines: 2);
        // In the body's place when the disk has too little room; the button writes it, with the sizes.
        var spaceShort = RecipeUi.Body(downloadStart.Object, DownloadButton.SPACE_SHORT_TERM, null, lines: 2, name: "SpaceShort", localized: false);
        spaceShort.Color = RecipeUi.Ink;
        var spaceShortGroup = spaceShort.SceneObject.AddComponent<CanvasGroup>();
        spaceShortGroup.Alpha = 0f;
        spaceShortGroup.Interactable = false;
        spaceShortGroup.BlocksInput = false;
        RecipeUi.Divider(downloadStart.Object);
        var download = ui.PrimaryButton(downloadStart.Object, "DownloadButton", "Landing/Download/Button", "Download", 480f);
        // The caption as the localization keeps it; the button's own label adds the size to it.
        var captionObject = RecipeUi.Child("Caption", download.Button.SceneObject);
        RecipeUi.Stretch(captionObject);
        var captionGroup = captionObject.AddComponent<CanvasGroup>();
        captionGroup.Alpha = 0f;
        captionGroup.Interactable = false;
        captionGroup.BlocksInput = false;
        var caption = RecipeUi.Label(captionObject, "Landing/Download/Button", "Download", RecipeUi.ButtonTextSize, RecipeUi.White, bold: true, centred: true, TextVerticalAlignment.Middle);
        var downloadButton = download.Button.SceneObject.AddComponent<DownloadButton>();
        downloadButton.label = download.Label;
        downloadButton.translatedLabel = caption;
        downloadButton.contentAddress = content;
        downloadButton.spaceShortLabel = spaceShort;
        downloadButton.spaceShortCG = spaceShortGroup;
        downloadButton.bodyCG = downloadBody.SceneObject.AddComponent<CanvasGroup>();

        var downloadProgress = Screen("DownloadProgressScreen", canvasObject, ProgressCard, shown: false);
        ui.Heading(downloadProgress.Object, "Landing/Progress/Title", "Downloading…");
        RecipeUi.Body(downloadProgress.Object, "Landing/Progress/Body", "This can take a few minutes.", lines: 1);
        Ring(downloadProgress.Object, progress);
        RecipeUi.Divider(downloadProgress.Object);
        // Cancelling is the screen's only action, but not the way forward: outlined, where the primary one would be.
        var cancel = ui.SecondaryButton(downloadProgress.Object, "CancelButton", "Landing/Progress/Cancel", "Cancel", 256f);

        var downloadError = Screen("DownloadErrorScreen", canvasObject, DownloadCard, shown: false);
        ui.Heading(downloadError.Object, "Landing/Error/Title", "The download did not finish");
        RecipeUi.Body(downloadError.Object, "Landing/Error/Body", "Check the connection and try again. What was already downloaded is kept.", lines: 2);
        RecipeUi.Divider(downloadError.Object);
        var tryAgain = ui.PrimaryButton(downloadError.Object, "TryAgainButton", "Landing/Error/TryAgain", "Try again", 384f);

        var subtitles = Screen("SubtitlesScreen", canvasObject, SubtitlesCard, shown: false);
        ui.Heading(subtitles.Object, "Landing/Subtitles/Title", "Subtitles");
        RecipeUi.Body(subtitles.Object, "Landing/Subtitles/Body", "Show the narration as text at the bottom of the screen?", lines: 2);
        var (toggle, setter) = SubtitleChoice(subtitles.Object);
        RecipeUi.Divider(subtitles.Object);
        var continueButton = ui.PrimaryButton(subtitles.Object, "ContinueButton", "Landing/Subtitles/Continue", "Continue", 320f);

        var controllers = new SceneObject("Controllers");
        var preloader = controllers.AddComponent<AddressablesPreloader>();
        preloader.progressData = progress;
        preloader.contentAddress = content;
        var landingController = controllers.AddComponent<LandingSceneController>();
        landingController.contentAddress = content;
        landingController.uiColor = ui.Accent;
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

    /// <summary>A screen: a card centred on the canvas with its soft shadow, one fade group for all of it.</summary>
    private (SceneObject Object, CanvasGroup Group) Screen(string name, SceneObject canvas, Vector2 size, bool shown)
    {
        var screen = RecipeUi.Child(name, canvas);
        RecipeUi.Place(screen, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksInput = shown;
        ui.Card(screen, "Card", size);
        return (screen, group);
    }

    /// <summary>The progress ring (a grey track under a teal fill from the top) below the text, and the loading frames below it.</summary>
    private void Ring(SceneObject screen, FloatData progress)
    {
        var top = new Vector2(0.5f, 1f);
        var holder = RecipeUi.Child("Ring", screen);
        RecipeUi.Place(holder, top, top, new Vector2(0f, -RingTop), new Vector2(RingSide), pivot: top);
        var track = RecipeUi.Child("Track", holder);
        RecipeUi.Stretch(track);
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = ring;
        trackImage.Color = RecipeUi.DividerColor;
        trackImage.RaycastTarget = false;
        var fill = RecipeUi.Child("Fill", holder);
        RecipeUi.Stretch(fill);
        var bar = fill.AddComponent<Image>();
        bar.Sprite = ring;
        bar.Color = ui.Accent;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillOrigin = 2;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;

        var framesObject = RecipeUi.Child("LoadingFrames", screen);
        RecipeUi.Place(framesObject, top, top, new Vector2(0f, -LoadingFramesTop), new Vector2(LOADING_FRAMES * 32f, LoadingFramesHeight), pivot: top);
        var frames = new SceneObject[LOADING_FRAMES];
        for (var i = 0; i < LOADING_FRAMES; i++)
        {
            var frame = RecipeUi.Child($"Frame{i + 1}", framesObject);
            RecipeUi.Stretch(frame);
            frame.SetActive(i == 0);
            for (var d = 0; d < LOADING_FRAMES; d++)
            {
                var dotObject = RecipeUi.Child($"Dot{d + 1}", frame);
                RecipeUi.Place(dotObject, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2((d * 32f) + 16f, 0f), new Vector2(16f, 16f));
                var image = dotObject.AddComponent<Image>();
                image.Sprite = dot;
                image.Color = d <= i ? ui.Accent : RecipeUi.DividerColor;
                image.RaycastTarget = false;
            }
            frames[i] = frame;
        }

        var donut = holder.AddComponent<DonutProgressBar>();
        donut.bar = bar;
        donut.progressData = progress;
        donut.loadingItems = frames;
    }

    /// <summary>
    /// The on and off choice below the text, on first in reading order: the chosen one filled, the other outlined;
    /// stored as the "Subtitles" preference.
    /// </summary>
    private (ColourLabelButtonToggle Toggle, SubtitleSetter Setter) SubtitleChoice(SceneObject screen)
    {
        var row = RecipeUi.Child("SubtitlesChoice", screen);
        RecipeUi.Strip(row, RecipeUi.BodyTop + (2 * RecipeUi.BodyLine) + 32f, RecipeUi.TouchHeight);
        var on = ChoiceButton(row, "OnButton", "Landing/Subtitles/On", "On", 0f);
        var off = ChoiceButton(row, "OffButton", "Landing/Subtitles/Off", "Off", ChoiceWidth + 16f);
        var setter = row.AddComponent<SubtitleSetter>();
        var toggle = row.AddComponent<ColourLabelButtonToggle>();
        toggle.onButton = on.Button;
        toggle.offButton = off.Button;
        toggle.onButtonText = on.Label;
        toggle.offButtonText = off.Label;
        toggle.activeTextColor = RecipeUi.White;
        toggle.deactiveTextColor = ui.Accent;
        toggle.activeButtonSprite = ui.Pill;
        toggle.deactiveButtonSprite = ui.PillOutline;
        toggle.usePreference = true;
        return (toggle, setter);
    }

    // The toggle swaps the button's own sprite between filled and outline, so its face is one image in the accent colour.
    private (Button Button, TextLabel Label) ChoiceButton(SceneObject row, string name, string term, string english, float x)
    {
        var o = RecipeUi.Child(name, row);
        var left = new Vector2(0f, 0.5f);
        RecipeUi.Place(o, left, left, new Vector2(x, 0f), new Vector2(ChoiceWidth, RecipeUi.TouchHeight), pivot: left);
        o.AddComponent<RightToLeftMirror>();
        var image = RecipeUi.Sliced(o.AddComponent<Image>(), ui.PillOutline, ui.Accent);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        return (button, RecipeUi.ButtonLabel(o, term, english, ui.Accent));
    }
}
