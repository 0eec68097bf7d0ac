using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Localization;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.States;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The permission scene: the turn-on-camera view (shown when the scene opens), the no-camera views for Android and
/// iOS and the no-AR view, each a dimmed screen with a white card, and the controller that checks the camera and AR.
/// Once both are available the app goes on to the placement; the no-AR view's button goes there too, where the
/// nurse then stands in front of the non-AR camera.
/// </summary>
internal sealed class PermissionSceneRecipe : IContentRecipe
{
    public const string FILE = "Permission.scene.json";

    /// <summary>Seconds of each half of a view transition.</summary>
    public const float TRANSITION_DURATION = 0.4f;

    private static readonly Color Ink = Hex(0x1B2A35);
    private static readonly Color Muted = Hex(0x5B6B78);
    private static readonly Color Accent = Hex(0x2456A6);
    private static readonly Color Divider = Hex(0xE3E8EC);

    public void Build(ContentOutput output)
    {
        var types = output.Types;
        var machine = output.Declared<StateMachine>(MainSceneRecipe.STATE_MACHINE_PATH, "the permission scene");
        var placement = output.Declared<State>(MainSceneRecipe.StatePath(MainScene.PLACEMENT_STATE_NAME), "the permission scene");

        var canvasObject = RectTransform.CreateDetached("Canvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 10;
        var turnOnCamera = View(canvasObject, "TurnOnCamera", "Permission/TurnOnCamera/Title", "Permission/TurnOnCamera/Body");
        var noCameraAndroid = View(canvasObject, "NoCameraAndroid", "Permission/NoCamera/Title", "Permission/NoCameraAndroid/Body");
        var noCameraIOS = View(canvasObject, "NoCameraIOS", "Permission/NoCamera/Title", "Permission/NoCameraIOS/Body");
        var noAR = View(canvasObject, "NoAR", "Permission/NoAR/Title", "Permission/NoAR/Body");

        var eventSystem = new SceneObject("EventSystem");
        eventSystem.AddComponent<EventSystem>();

        var controllerObject = new SceneObject("PermissionController");
        var controller = controllerObject.AddComponent<PermissionSceneController>();
        controller.appStateMachine = machine;
        controller.nextState = placement;
        controller.turnOnCameraCG = turnOnCamera.Group;
        controller.noCameraAndroidCG = noCameraAndroid.Group;
        controller.noCameraIOSCG = noCameraIOS.Group;
        controller.noARCG = noAR.Group;
        controller.transitionDuration = TRANSITION_DURATION;

        Button(turnOnCamera.Card, "TurnOnCameraButton", "Permission/TurnOnCamera/Button", primary: true)
            .OnClick.Wire(types, controller, nameof(PermissionSceneController.TurnCameraOn));
        Button(noCameraAndroid.Card, "TryAgainButton", "Permission/TryAgain", primary: true)
            .OnClick.Wire(types, controller, nameof(PermissionSceneController.TurnAndroidCameraOn));
        Button(noCameraAndroid.Card, "SettingsButton", "Permission/OpenSettings", primary: false)
            .OnClick.Wire(types, controller, nameof(PermissionSceneController.OpenSettings));
        Button(noCameraIOS.Card, "SettingsButton", "Permission/OpenSettings", primary: true)
            .OnClick.Wire(types, controller, nameof(PermissionSceneController.OpenSettings));
        // Without AR the flow goes on all the same: the placement scene then puts the nurse before the non-AR camera.
        Button(noAR.Card, "ContinueButton", "Permission/NoAR/Button", primary: true)
            .OnClick.Wire(types, machine, nameof(StateMachine.ChangeToState), placement);

        output.Scene(ContentTarget.InBuild, FILE, canvasObject, eventSystem, controllerObject);
    }

    /// <summary>A hidden full-screen view: the dimmed camera picture with a card holding a title and a text.</summary>
    private static (CanvasGroup Group, SceneObject Card) View(SceneObject canvas, string name, string titleTerm, string bodyTerm)
    {
        var view = Ui(name, canvas);
        Stretch(view);
        var group = view.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        view.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);

        var card = Ui("Card", view);
        Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1120f, 640f));
        card.AddComponent<Image>().Color = Color.White;

        var accent = Ui("Accent", card);
        Place(accent, new Vector2(0f, 1f), new Vector2(560f, -6f), new Vector2(1120f, 12f));
        accent.AddComponent<Image>().Color = Accent;

        var title = Label(card, "Title", titleTerm, 64f, Ink, bold: true);
        Place(title.SceneObject, new Vector2(0f, 1f), new Vector2(560f, -120f), new Vector2(992f, 120f));

        var body = Label(card, "Body", bodyTerm, 34f, Muted, bold: false);
        body.VerticalAlignment = TextVerticalAlignment.Top;
        Place(body.SceneObject, new Vector2(0f, 1f), new Vector2(560f, -300f), new Vector2(992f, 220f));

        var divider = Ui("Divider", card);
        Place(divider, new Vector2(0f, 0f), new Vector2(560f, 160f), new Vector2(992f, 2f));
        divider.AddComponent<Image>().Color = Divider;
        return (group, card);
    }

    /// <summary>A button of the card's bottom row: the primary action at the right, a secondary one beside it, outlined.</summary>
    private static Button Button(SceneObject card, string name, string term, bool primary)
    {
        var o = Ui(name, card);
        Place(o, new Vector2(1f, 0f), new Vector2(primary ? -264f : -704f, 88f), new Vector2(400f, 104f));
        var background = o.AddComponent<Image>();
        background.Color = primary ? Accent : Color.White;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = background;
        if (!primary)
        {
            var outline = Ui("Outline", o);
            Stretch(outline);
            var line = outline.AddComponent<Image>();
            line.Color = Accent.WithAlpha(0.12f);
            line.RaycastTarget = false;
        }
        var label = Label(o, "Label", term, 36f, primary ? Color.White : Accent, bold: true);
        label.RaycastTarget = false;
        Stretch(label.SceneObject);
        label.HorizontalAlignment = TextHorizontalAlignment.Center;
        return button;
    }

    private static TextLabel Label(SceneObject parent, string name, string term, float size, Color color, bool bold)
    {
        var o = Ui(name, parent);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.RaycastTarget = false;
        // The text comes from the language table, in the current language.
        o.AddComponent<Localize>().Term = term;
        return label;
    }

    private static SceneObject Ui(string name, SceneObject parent)
    {
        var child = RectTransform.CreateDetached(name);
        child.SetParent(parent, keepWorldPose: false);
        return child;
    }

    private static void Stretch(SceneObject o)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }

    private static void Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)o.Transform;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
