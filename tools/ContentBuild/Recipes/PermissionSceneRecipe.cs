using System.Numerics;
using Careloom.Platform;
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

    // Every view's card holds a heading, up to three lines of text and the action row.
    private static readonly Vector2 CardSize = new(RecipeUi.CardWidth, RecipeUi.CardHeight(3));

    private const float PrimaryWidth = 448f;

    // Wide enough for the longest translation of "Open settings".
    private const float WideWidth = 512f;

    // The no-camera row's two buttons share the text column, as wide as each other (and wider than WideWidth).
    private static readonly float PairWidth = RecipeUi.RowButtonWidth(CardSize.X, 2);

    public void Build(ContentOutput output)
    {
        var types = output.Types;
        var machine = output.Declared<StateMachine>(MainSceneRecipe.STATE_MACHINE_PATH, "the permission scene");
        var placement = output.Declared<State>(MainSceneRecipe.StatePath(MainScene.PLACEMENT_STATE_NAME), "the permission scene");
        var ui = new RecipeUi(output, RecipeUi.DeepBlue);

        var canvasObject = RectTransform.CreateDetached("Canvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 10;
        var turnOnCamera = View(ui, canvasObject, "TurnOnCamera", "Permission/TurnOnCamera/Title", "Permission/TurnOnCamera/Body");
        var noCameraAndroid = View(ui, canvasObject, "NoCameraAndroid", "Permission/NoCamera/Title", "Permission/NoCameraAndroid/Body");
        var noCameraIOS = View(ui, canvasObject, "NoCameraIOS", "Permission/NoCamera/Title", "Permission/NoCameraIOS/Body");
        var noAR = View(ui, canvasObject, "NoAR", "Permission/NoAR/Title", "Permission/NoAR/Body");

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

        ui.PrimaryButton(turnOnCamera.Card, "TurnOnCameraButton", "Permission/TurnOnCamera/Button", null, PrimaryWidth)
            .Button.OnClick.Wire(types, controller, nameof(PermissionSceneController.TurnCameraOn));
        ui.PrimaryButton(noCameraAndroid.Card, "TryAgainButton", "Permission/TryAgain", null, PairWidth)
            .Button.OnClick.Wire(types, controller, nameof(PermissionSceneController.TurnAndroidCameraOn));
        ui.SecondaryButton(noCameraAndroid.Card, "SettingsButton", "Permission/OpenSettings", null, PairWidth, afterWidth: PairWidth)
            .Button.OnClick.Wire(types, controller, nameof(PermissionSceneController.OpenSettings));
        ui.PrimaryButton(noCameraIOS.Card, "SettingsButton", "Permission/OpenSettings", null, WideWidth)
            .Button.OnClick.Wire(types, controller, nameof(PermissionSceneController.OpenSettings));
        // Without AR the flow goes on all the same: the placement scene then puts the nurse before the non-AR camera.
        ui.PrimaryButton(noAR.Card, "ContinueButton", "Permission/NoAR/Button", null, WideWidth)
            .Button.OnClick.Wire(types, machine, nameof(StateMachine.ChangeToState), placement);

        output.Scene(ContentTarget.InBuild, FILE, canvasObject, eventSystem, controllerObject);
    }

    /// <summary>A hidden full-screen view: the dimmed camera picture with a card holding a heading and a text.</summary>
    private static (CanvasGroup Group, SceneObject Card) View(RecipeUi ui, SceneObject canvas, string name, string titleTerm, string bodyTerm)
    {
        var view = RecipeUi.Child(name, canvas);
        var group = view.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        RecipeUi.DimmedBackdrop(view);

        var card = ui.Card(view, "Card", CardSize);
        ui.Heading(card, titleTerm);
        RecipeUi.Body(card, bodyTerm, null, lines: 3);
        RecipeUi.Divider(card);
        return (group, card);
    }
}
