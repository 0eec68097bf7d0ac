using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;
using Careloom.Platform.UI;
using Quenmark.Careloom.AR;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.States;
using Quenmark.Careloom.UI;
using Quenmark.Careloom.Utils;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The placement scene (catalog): over the camera picture, a card at the bottom for each step: the scan view with
/// a phone that sways over a floor line, the floor-found view, the placement view with its confirm button, and the
/// non-AR view (a narrow card in the top corner where reading starts: the nurse stands before the fixed camera beside it, and the AR views never show). The confirm buttons
/// show once she stands. The marker is a ring on the floor that turns the AR blue once the floor is found. The
/// controller leaves to the intro, back into an interrupted demonstration, or back to the assessment step that a
/// recalibration interrupted (the previous state: the questions then resume at the question the learner was on).
/// </summary>
internal sealed class PlacementSceneRecipe : IContentRecipe
{
    public const string FILE = "Scenes/Placement.scene.json";
    public const string FOLDER = "Placement";
    public const string MARKER_TEMPLATE = FOLDER + "/DetectedArea.template.json";

    public const float FADE_DURATION = 0.4f;
    public const float MARKER_FADE_DURATION = 0.5f;

    /// <summary>The marker while the floor is being looked for: white, half seen.</summary>
    public static readonly Color MarkerSearching = new(1f, 1f, 1f, 0.7f);

    // One sway of the phone, there and back, in seconds; and how far it goes each way, in pixels.
    private const float SwayPeriod = 2.4f;
    private const float SwayReach = 32f;

    private const float HintWidth = 224f;
    private const float ConfirmWidth = 384f;

    // Low cards, so that the floor where she stands stays in view: heading and two lines of text, and on the
    // placement cards the confirm button beside the text at the reading end.
    private static readonly Vector2 InfoCard = new(RecipeUi.CardWidth, RecipeUi.BodyTop + (2 * RecipeUi.BodyLine) + RecipeUi.Margin);

    // The narrower text column beside the button takes up to three lines in the longer languages.
    private static readonly Vector2 ActionCardSize = new(RecipeUi.CardWidth, RecipeUi.BodyTop + (3 * RecipeUi.BodyLine) + RecipeUi.Margin);

    private static readonly Vector2 SideCardSize = new(VisualStyle.SideCardWidth, RecipeUi.CardHeight(3));

    public void Build(ContentOutput output)
    {
        var types = output.Types;
        var ui = new RecipeUi(output, RecipeUi.DeepBlue, ContentTarget.Catalog);
        var machine = CatalogStates.Machine(output);

        var canvasObject = RectTransform.CreateDetached("Canvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 10;

        var scan = View(canvasObject, "PlaneDetection");
        var scanCard = Panel(ui, scan.Object, InfoCard);
        ui.Heading(scanCard, "Placement/Scan/Title");
        Shorten(RecipeUi.Body(scanCard, "Placement/Scan/Body", null, lines: 2), HintWidth, mirror: true);
        PhoneHint(output, ui, scanCard);

        var found = View(canvasObject, "PlaneDetectionSuccess");
        var foundCard = Panel(ui, found.Object, InfoCard);
        ui.Heading(foundCard, "Placement/Found/Title");
        RecipeUi.Body(foundCard, "Placement/Found/Body", null, lines: 2);

        var place = View(canvasObject, "PlaceObject");
        var confirm = ActionCard(ui, place.Object, "Placement/Place/Title", "Placement/Place/Body");

        // Shown from the start in non-AR mode, where the controller begins at the placement itself.
        var nonAR = View(canvasObject, "NonAR");
        nonAR.Group.Alpha = 1f;
        nonAR.Group.Interactable = true;
        nonAR.Group.BlocksInput = true;
        // In the top corner where reading starts, as the greeting that follows: the fixed camera frames her beside it.
        var nonARConfirm = SideCard(ui, nonAR.Object, "Placement/NonAR/Title", "Placement/NonAR/Body");

        var layout = canvasObject.AddComponent<UITargetController>();
        layout.arObjects = [scan.Object, found.Object, place.Object];
        layout.nonARObjects = [nonAR.Object];

        var marker = Marker(output);

        // The views' glue first: the template is in the shared data before the controller's first frame.
        var views = new SceneObject("PlacementViews");
        var glue = views.AddComponent<PlacementViews>();
        glue.characterTemplate = output.DeclaredTemplate(NurseTemplateRecipe.TEMPLATE, "the placement scene");
        glue.layout = layout;
        glue.confirmButtons = [confirm.SceneObject, nonARConfirm.SceneObject];

        var controllerObject = new SceneObject("ARController");
        var placer = controllerObject.AddComponent<PlaceCharacterObject>();
        var controller = controllerObject.AddComponent<ARController>();
        controller.planeDetectionCG = scan.Group;
        controller.planeDetectionSuccessCG = found.Group;
        controller.placeObjectCG = place.Group;
        controller.fadeDuration = FADE_DURATION;
        controller.uiColor = RecipeUi.DeepBlue;
        controller.placeCharacterObject = placer;
        controller.detectedAreaTemplate = marker;
        controller.detectedAreaFadeTo = RecipeUi.DeepBlue;
        controller.detectedAreaFadeDuration = MARKER_FADE_DURATION;
        controller.introState!.Wire(types, machine, nameof(StateMachine.ChangeToState), CatalogStates.State(output, MainScene.INTRO_STATE_NAME));
        // The demonstration resumes at the step it saved.
        controller.demoState!.Wire(types, machine, nameof(StateMachine.ChangeToState), CatalogStates.State(output, MainScene.DEMO_STATE_NAME));
        // The recalibration left the assessment step the learner was on for this scene's state: back to that step.
        controller.preAssessmentState!.Wire(types, machine, nameof(StateMachine.ChangeToPreviousState));
        controller.finalAssessmentState!.Wire(types, machine, nameof(StateMachine.ChangeToPreviousState));

        confirm.OnClick.Wire(types, controller, nameof(ARController.OnConfirmButtonPressed));
        nonARConfirm.OnClick.Wire(types, controller, nameof(ARController.OnConfirmButtonPressed));

        output.Scene(ContentTarget.Catalog, FILE, canvasObject, views, controllerObject);
    }

    /// <summary>A hidden full-screen view over the camera picture; the picture stays clear for the floor.</summary>
    private static (CanvasGroup Group, SceneObject Object) View(SceneObject canvas, string name)
    {
        var view = RecipeUi.Child(name, canvas);
        RecipeUi.Stretch(view);
        var group = view.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        return (group, view);
    }

    /// <summary>A card at the bottom of the view, the safe margin from the screen's edge.</summary>
    private static SceneObject Panel(RecipeUi ui, SceneObject view, Vector2 size)
    {
        var panel = RecipeUi.Child("Panel", view);
        var edge = new Vector2(0.5f, 0f);
        RecipeUi.Place(panel, edge, edge, new Vector2(0f, RecipeUi.Margin), size, pivot: edge);
        return ui.Card(panel, "Card", size);
    }

    /// <summary>
    /// A narrow card in the view's top corner where reading starts, the text over the action row with the confirm
    /// button ("ConfirmButton") at its end; the button.
    /// </summary>
    private static Button SideCard(RecipeUi ui, SceneObject view, string titleTerm, string bodyTerm)
    {
        var panel = RecipeUi.Child("Panel", view);
        RecipeUi.Place(panel, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(RecipeUi.Margin, -RecipeUi.Margin), SideCardSize, pivot: new Vector2(0f, 1f));
        panel.AddComponent<RightToLeftMirror>();
        var card = ui.Card(panel, "Card", SideCardSize);
        ui.Heading(card, titleTerm);
        RecipeUi.Body(card, bodyTerm, null, lines: 3);
        RecipeUi.Divider(card);
        return ui.PrimaryButton(card, "ConfirmButton", "Placement/Confirm", null, ConfirmWidth).Button;
    }

    /// <summary>A low card with the confirm button ("ConfirmButton") at its reading end, beside the text; the button.</summary>
    private static Button ActionCard(RecipeUi ui, SceneObject view, string titleTerm, string bodyTerm)
    {
        var card = Panel(ui, view, ActionCardSize);
        Shorten(ui.Heading(card, titleTerm), ConfirmWidth + RecipeUi.ButtonGap, mirror: false);
        Shorten(RecipeUi.Body(card, bodyTerm, null, lines: 3), ConfirmWidth + RecipeUi.ButtonGap, mirror: true);
        var (button, _) = ui.ButtonAt(card, "ConfirmButton", "Placement/Confirm", null, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-RecipeUi.Margin, 0f), ConfirmWidth, primary: true);
        return button;
    }

    // Text that leaves the card's reading end to something beside it, in either direction (a heading mirrors already).
    private static void Shorten(TextLabel label, float width, bool mirror)
    {
        var rect = (RectTransform)label.Transform;
        rect.SizeDelta -= new Vector2(width, 0f);
        if (mirror)
            label.SceneObject.AddComponent<RightToLeftMirror>();
    }

    /// <summary>"Hint" at the card's reading end: a phone that sways slowly from side to side over a floor line.</summary>
    private static void PhoneHint(ContentOutput output, RecipeUi ui, SceneObject card)
    {
        var hint = RecipeUi.Child("Hint", card);
        RecipeUi.Place(hint, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-RecipeUi.Margin, 0f), new Vector2(HintWidth - 32f, InfoCard.Y - (2f * RecipeUi.Margin)), pivot: new Vector2(1f, 0.5f));
        hint.AddComponent<RightToLeftMirror>();

        var phone = RecipeUi.Child("Phone", hint);
        RecipeUi.Place(phone, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(112f, 112f));
        var image = phone.AddComponent<Image>();
        image.Sprite = ui.Sprite("Phone", "sprites/phone.svg", 48f, 0f);
        image.Color = ui.Accent;
        image.RaycastTarget = false;

        // The clip moves the phone's local position, which on a centred rectangle is its anchored position.
        var sway = output.Asset<AnimationClip>(ContentTarget.Catalog, FOLDER + "/PhoneSway.asset.json", "PhoneSway");
        sway.Loop = true;
        sway.Length = SwayPeriod;
        var track = new JointTrack { Joint = "Phone" };
        // Eased ends: slower where it turns, as a hand moving a phone is.
        float[] at = [0f, 0.1f, 0.25f, 0.4f, 0.5f, 0.6f, 0.75f, 0.9f, 1f];
        float[] x = [-1f, -0.8f, 0f, 0.8f, 1f, 0.8f, 0f, -0.8f, -1f];
        for (var i = 0; i < at.Length; i++)
            track.Positions.Add(new VectorKey(at[i] * SwayPeriod, new Vector3(x[i] * SwayReach, 0f, 0f)));
        float[] tilt = [8f, 6f, 0f, -6f, -8f, -6f, 0f, 6f, 8f];
        for (var i = 0; i < at.Length; i++)
            track.Rotations.Add(new RotationKey(at[i] * SwayPeriod, MathUtil.AngleAxis(tilt[i], Vector3.UnitZ)));
        sway.Tracks.Add(track);
        var controller = output.Asset<AnimatorController>(ContentTarget.Catalog, FOLDER + "/PhoneHint.asset.json", "PhoneHint");
        controller.States.Add(new AnimatorState { Name = "Sway", Clip = sway });
        hint.AddComponent<Animator>().Controller = controller;
    }

    /// <summary>The detected-area marker: a ring laid on the floor, white while searching.</summary>
    private static SceneObject Marker(ContentOutput output)
    {
        var material = output.Asset<Material>(ContentTarget.Catalog, FOLDER + "/DetectedArea.asset.json", "DetectedArea");
        material.ShaderName = "unlit";
        material.Color = MarkerSearching;

        var root = new SceneObject("DetectedArea");
        var ring = new SceneObject("Ring");
        ring.SetParent(root, keepWorldPose: false);
        // The circle is drawn in its object's x-y plane: laid flat, just above the floor.
        ring.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        ring.Transform.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitX);
        ring.AddComponent<LineRenderer>();
        var circle = ring.AddComponent<CircleLineRenderer>();
        circle.radius = 0.3f;
        circle.lineWidth = 0.02f;
        circle.lineMaterial = material;
        return output.Template(ContentTarget.Catalog, MARKER_TEMPLATE, root);
    }
}
