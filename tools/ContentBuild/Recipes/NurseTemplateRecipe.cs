using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Models;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Pip;
using Quenmark.Careloom.Quiz;
using Quenmark.Careloom.Signpost;
using Quenmark.Careloom.Utils;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The nurse template: the root "Nurse" with its controller, "SpawnCharacter" (a translucent tinted copy shown while
/// she is being placed), "MainCharacter" (the final look, hidden until placement is confirmed), "Backdrop" (the
/// clinic wall behind her without AR) and "AreaMarker" (a ring on the floor under her in AR mode). The root keeps
/// identity rotation and scale 1: the placement turns it by the camera's yaw, so the root's +z points away from the
/// user. The model faces glTF's +z, which the import mirrors to this world's -z: she faces the user as she is, and
/// what the file puts behind her (glTF -z: door, chains, backdrop wall) lies at +z here.
/// Node names are those of tools/character/NAMES.md.
/// </summary>
internal sealed class NurseTemplateRecipe : IContentRecipe
{
    public const string TEMPLATE = "Characters/Nurse.template.json";
    public const string MATERIALS = "Characters/Materials";
    public const string ANIMATION = "Characters/Animation";
    public const string NURSE_MODEL = "Models/Nurse.glb";

    /// <summary>
    /// Everything under the root stands at twice life size: the AR placement starts her at half the template's
    /// scale and a pinch takes her between a quarter and the full scale, so half is where she is life-size
    /// (1.65 m), as tall as the learner's colleagues. Without AR she keeps the full scale, and the fixed camera
    /// stands twice as far and as high, which gives the picture of a life-size nurse.
    /// </summary>
    public const float FIGURE_SCALE = 2f;
    public const string DOOR_MODEL = "Models/Door.glb";
    public const string BACKDROP_MODEL = "Models/Backdrop.glb";

    /// <summary>The body's looping clips that a bool of the same name selects; with none set she plays "Idle".</summary>
    public static readonly string[] Looks = [NurseController.INTRO_LOOK, NurseController.CLEAN_LOOK, NurseController.DEMO_END];

    /// <summary>Each quiz item's reaction clip (and bool), by item name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Reactions = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [QuizItem.HAND_HYGIENE] = "React_HandHygiene",
        ["Gown"] = "React_Gown",
        ["KN95 Mask"] = "React_KN95Mask",
        ["Goggles or Visor"] = "React_GogglesVisor",
        ["Gloves"] = "React_Gloves",
    };

    /// <summary>The body meshes, below the model's armature.</summary>
    public static readonly string[] BodyMeshes = ["Body", "HeadMesh", "Arms", "Eyes", "Brows", "Hair", "Shoes", "Badge"];

    private const string ARMATURE = "Nurse/Armature/";
    private const string PROPS = "Nurse/Props/";

    private static readonly string[] Worn = ["EQ_HandGel", "EQ_Gown", "AT_GownStringsA", "AT_GownStringsB", "EQ_KN95Mask", "EQ_Goggles", "EQ_Visor", "EQ_Gloves"];

    public void Build(ContentOutput output)
    {
        var nurseModel = output.Model(NURSE_MODEL);
        var doorModel = output.Model(DOOR_MODEL);
        var backdropModel = output.Model(BACKDROP_MODEL);
        var spawnTint = Material(output, "NurseSpawn", "lit", new Color(0x24 / 255f, 0x56 / 255f, 0xA6 / 255f, 0.45f));
        // Depth first, so that the see-through copy shows her outline, not her inner surfaces.
        spawnTint.SetFloat("_ZWrite", 1f);
        var marker = Material(output, "AreaMarker", "unlit", RecipeUi.Hex("#2456A6"));
        var body = BodyController(output, nurseModel);

        var root = new SceneObject("Nurse");
        var nurse = root.AddComponent<NurseController>();

        // The placement look: her body only, in one translucent tint, breathing as she will once placed.
        var spawnLook = Child(root, "SpawnCharacter");
        var spawnModel = Place(spawnLook, "Model", nurseModel, Quaternion.Identity);
        spawnModel.AddComponent<Animator>().Controller = body;
        var spawnStyle = spawnModel.AddComponent<CharacterLook>();
        spawnStyle.Tint = spawnTint;
        spawnStyle.Hidden = [Node(spawnModel, "Nurse/Props"), .. Worn.Select(name => Node(spawnModel, ARMATURE + name))];

        var mainLook = Child(root, "MainCharacter");
        var model = Place(mainLook, "Model", nurseModel, Quaternion.Identity);
        nurse.Animator = model.AddComponent<Animator>();
        nurse.Animator.Controller = body;
        // The prop clips animate prop nodes only, so their animators bind from the same place as the body's.
        nurse.AnimatorDonGown = PropAnimator(output, model, nurseModel, "AnimatorDonGown");
        nurse.AnimatorDonGloves = PropAnimator(output, model, nurseModel, "AnimatorDonGloves");
        nurse.AnimatorDofGown = PropAnimator(output, model, nurseModel, "AnimatorDofGown");
        nurse.AnimatorDofGloves = PropAnimator(output, model, nurseModel, "AnimatorDofGloves");

        // The door stands between the two barrier chains, behind her on her right.
        var door = Place(model, "Door", doorModel, Quaternion.Identity);
        door.Transform.LocalPosition = new Vector3(-0.7f, 0f, 1.2f);
        nurse.AnimatorDoor = PropAnimator(output, door, doorModel, "AnimatorDoor");
        nurse.doorRenderer = Renderer(door, "Door/DoorHinge/DoorLeaf");

        nurse.Meshes = [.. BodyMeshes.Select(name => Node(model, ARMATURE + name))];
        nurse.ArmRenderer = (SkinnedMeshRenderer)Renderer(model, ARMATURE + "Arms");
        nurse.gownRenderers = [Renderer(model, ARMATURE + "EQ_Gown"), Renderer(model, ARMATURE + "AT_GownStringsA"), Renderer(model, ARMATURE + "AT_GownStringsB")];
        nurse.fadeDuration = 1f;
        var mainStyle = model.AddComponent<CharacterLook>();
        // One eye protection is taught: the goggles. The visor stays on the table for the demonstration to show.
        mainStyle.Hidden = [Node(model, ARMATURE + "EQ_Visor")];
        mainStyle.Fading = [.. nurse.gownRenderers, nurse.doorRenderer];

        nurse.AT_Chain_01 = Node(model, PROPS + "AT_Chain_01");
        nurse.AT_Chain_02 = Node(model, PROPS + "AT_Chain_02");
        nurse.AT_HandSanitizer = Node(model, PROPS + "AT_HandSanitizer");
        nurse.AT_DON_Gloves = Node(model, PROPS + "AT_DON_Gloves");
        nurse.AT_DOF_Gloves = Node(model, PROPS + "AT_DOF_Gloves");
        nurse.AT_Clipboard = Node(model, PROPS + "AT_Clipboard");
        nurse.AT_KN95Mask = Node(model, PROPS + "AT_KN95Mask");
        nurse.AT_Googles = Node(model, PROPS + "AT_Googles");
        nurse.AT_Visor = Node(model, PROPS + "AT_Visor");
        nurse.AT_Bowl = Node(model, PROPS + "AT_Bowl");
        nurse.AT_GownStringsA = Node(model, ARMATURE + "AT_GownStringsA");
        nurse.AT_GownStringsB = Node(model, ARMATURE + "AT_GownStringsB");
        nurse.AT_SignPost = Node(model, PROPS + "AT_SignPost");
        // Only the demonstration uses the furniture and the door.
        nurse.AnimatorExtras = [Node(model, PROPS + "Table"), Node(model, PROPS + "Bin"), Node(model, PROPS + "GownBundle"), door];

        var sparkle = Sparkle(output);
        nurse.handSparkles = [HandSparkle(model, "HandSparkle_L", "_L", sparkle), HandSparkle(model, "HandSparkle_R", "_R", sparkle)];
        SceneObject[] sparkles = [.. nurse.handSparkles.Select(s => s!.SceneObject)];
        nurse.DonningSelections = [.. QuizDataRecipe.Items.Select(item => Selection(model, item, donning: true, sparkles))];
        nurse.DoffingSelections = [.. QuizDataRecipe.Items.Select(item => Selection(model, item, donning: false, sparkles))];

        // What of her passes through the doorway into the room is cut away: a box just behind the door's frame.
        var intersection = Child(model, "IntersectionArea");
        intersection.Transform.LocalPosition = new Vector3(-0.7f, 1.1f, 1.75f);
        intersection.Transform.LocalScale = new Vector3(1.1f, 2.3f, 1.0f);
        var cut = intersection.AddComponent<CharacterIntersection>();
        cut.Renderer = Renderer(model, ARMATURE + "Body");
        cut.intersectingCube = intersection.Transform;
        nurse.intersectionAreaCharacter = intersection.Transform;
        Guidance(output, nurse, mainLook, model);
        mainLook.SetActive(false);

        var backdrop = Place(root, "Backdrop", backdropModel, Quaternion.Identity);
        nurse.characterBackground = backdrop;

        var areaMarker = Child(root, "AreaMarker");
        // The circle is drawn in its object's x-y plane: laid flat, just above the floor.
        areaMarker.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        areaMarker.Transform.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitX);
        areaMarker.AddComponent<LineRenderer>();
        var circle = areaMarker.AddComponent<CircleLineRenderer>();
        circle.radius = 0.45f;
        circle.lineWidth = 0.025f;
        circle.lineMaterial = marker;

        nurse.SpawnCharacter = spawnLook;
        nurse.MainCharacter = mainLook;
        nurse.areaMarker = areaMarker;
        foreach (var part in root.Children)
        {
            part.Transform.LocalPosition *= FIGURE_SCALE;
            part.Transform.LocalScale *= FIGURE_SCALE;
        }
        output.Template(ContentTarget.Catalog, TEMPLATE, root);
    }

    /// <summary>The record of one quiz item: its worn parts and the parts shown while it is not worn.</summary>
    private static QuizSelection Selection(SceneObject model, QuizItem item, bool donning, SceneObject[] sparkles)
    {
        (string[] worn, string[] notWorn) = item.Name switch
        {
            QuizItem.HAND_HYGIENE => ((string[])["EQ_HandGel"], (string[])["AT_HandSanitizer"]),
            "Gown" => (["EQ_Gown", "AT_GownStringsA", "AT_GownStringsB"], ["Off_Gown"]),
            "KN95 Mask" => (["EQ_KN95Mask"], ["AT_KN95Mask"]),
            "Goggles or Visor" => (["EQ_Goggles"], ["AT_Googles"]),
            "Gloves" => (["EQ_Gloves"], [donning ? "AT_DON_Gloves" : "AT_DOF_Gloves"]),
            _ => throw new InvalidDataException($"recipe: the nurse has no parts for quiz item '{item.Name}'"),
        };
        return new QuizSelection
        {
            ItemName = item.Name,
            // Clean hands glint: the sparkles come and go with the gel.
            CharacterItems = [.. worn.Select(name => Node(model, ARMATURE + name)), .. item.Name == QuizItem.HAND_HYGIENE ? sparkles : []],
            DeselectItems = [.. notWorn.Select(name => Node(model, PROPS + name))],
            HasAnimationReaction = true,
            ReactionString = Reactions[item.Name],
        };
    }

    /// <summary>The layer of the hotspot icons: the user's camera draws them, the close-up camera leaves them out.</summary>
    public const int ICON_LAYER = 8;

    /// <summary>
    /// Where mistakes happen, in her space (she faces -z), placed for the clean look's pose: each with a collider, an
    /// icon and where the close-up camera looks from (<c>Eye</c>, from the spot; its length sets how much the frame
    /// takes in at the close-up camera's field of view). A spot with a <c>Joint</c> (below the armature) is kept at
    /// that joint (the close-up camera follows the tracked placement), so the cuff stays in frame wherever her hands are.
    /// </summary>
    public static readonly (string Name, Vector3 Spot, Vector3 Eye, string? Joint)[] Hotspots =
    [
        // The left glove's cuff where it overlaps the gown's sleeve end, seen across the forearm from outside.
        ("GloveCuffs", new Vector3(0.114f, 1.016f, -0.176f), new Vector3(0.196f, 0.092f, -0.144f), "Root/Hips/Spine/Spine1/Spine2/Shoulder_L/UpperArm_L/LowerArm_L/Hand_L"),
        // The mask's upper edge over the nose, from a little above, where a gap lets air past.
        ("MaskNoseBridge", new Vector3(0f, 1.52f, -0.11f), new Vector3(0.025f, 0.035f, -0.155f), null),
        // The waist tie's bow at her back: the tie that holds the gown closed.
        ("GownTies", new Vector3(0f, 1.0f, 0.15f), new Vector3(0.085f, 0.14f, 0.31f), null),
        // The goggles' side at her left temple, frame and strap against the skin.
        ("GogglesFit", new Vector3(0.1f, 1.52f, -0.05f), new Vector3(0.17f, 0.03f, -0.1f), null),
    ];

    /// <summary>
    /// The close-up guidance: the hotspots with their icons, one close-up camera that takes the tracked hotspot's
    /// place, and the picture-in-picture frame (a screen corner) that shows what it sees.
    /// </summary>
    private static void Guidance(ContentOutput output, NurseController nurse, SceneObject mainLook, SceneObject model)
    {
        var ui = new RecipeUi(output, RecipeUi.DeepBlue, ContentTarget.Catalog);
        var iconSprite = ui.Sprite("HotspotIcon", "sprites/target.svg", 64f, 0f);
        var iconMaterial = Material(output, "HotspotIcon", "unlit Transparent", RecipeUi.Hex("#2456A6"));
        var visible = VisibleController(output);

        var cameraObject = Child(model, "PipCamera");
        var pipCamera = cameraObject.AddComponent<Camera>();
        pipCamera.FieldOfView = 35f;
        pipCamera.NearClipPlane = 0.05f;
        pipCamera.Depth = -1f;
        pipCamera.CullingMask = Camera.Everything & ~Camera.LayerBit(ICON_LAYER);
        pipCamera.BackgroundColor = RecipeUi.LightBackdrop;
        // Stays at the tracked hotspot's placement (its target, set when the hotspot is tracked) as she moves.
        cameraObject.AddComponent<FollowJoint>();

        var controller = mainLook.AddComponent<PipController>();
        nurse.PipController = controller;
        var icons = new List<SceneObject>();
        foreach (var (name, spot, eye, joint) in Hotspots)
        {
            var hotspotObject = Child(model, "Hotspot_" + name);
            hotspotObject.Transform.LocalPosition = spot;
            if (joint is not null)
            {
                var target = Node(model, ARMATURE + joint).Transform;
                var follow = hotspotObject.AddComponent<FollowJoint>();
                follow.Target = target;
                follow.Offset = new Vector3(0f, -0.07f, 0f);
            }
            var collider = hotspotObject.AddComponent<Careloom.Platform.Physics.BoxCollider>();
            collider.Size = new Vector3(0.14f);
            var placement = Child(hotspotObject, "CloseUp");
            placement.Transform.LocalPosition = eye;
            placement.Transform.LocalRotation = MathUtil.LookRotation(-eye, Vector3.UnitY);
            var icon = Child(hotspotObject, "Icon");
            icon.Layer = ICON_LAYER;
            var badge = Child(icon, "Badge");
            badge.Layer = ICON_LAYER;
            badge.Transform.LocalScale = Vector3.Zero;
            var billboard = badge.AddComponent<BillboardRenderer>();
            billboard.Sprite = iconSprite;
            billboard.Size = new Vector2(0.08f, 0.08f);
            billboard.SharedMaterial = iconMaterial;
            var iconAnimator = icon.AddComponent<Animator>();
            iconAnimator.Controller = visible;
            icons.Add(icon);
            var hotspot = hotspotObject.AddComponent<PipHotspot>();
            hotspot.pipCamera = pipCamera;
            hotspot.pipCameraTransform = placement.Transform;
            hotspot.targetCollider = collider;
            hotspot.icon = icon;
            hotspot.iconAnimator = iconAnimator;
            controller.hotspots.Add(hotspot);
        }
        controller.pipIcons = [.. icons];

        // The frame: a card in the top right corner of the screen, the close-up drawn at the pixels it is shown at.
        var canvasObject = RectTransform.CreateDetached("PipCanvas");
        canvasObject.SetParent(mainLook, keepWorldPose: false);
        canvasObject.AddComponent<Canvas>().SortOrder = 2;
        var frame = RecipeUi.Child("PipFrame", canvasObject);
        RecipeUi.Place(frame, Vector2.One, Vector2.One, new Vector2(-48f, -48f), new Vector2(440f, 440f), Vector2.One);
        RecipeUi.Sliced(frame.AddComponent<Image>(), ui.Sprite("PipCard", "sprites/card.svg", 64f, 24f), RecipeUi.White).RaycastTarget = false;
        var frameGroup = frame.AddComponent<CanvasGroup>();
        var picture = RecipeUi.Child("Picture", frame);
        RecipeUi.Place(picture, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24f, -24f));
        var image = picture.AddComponent<Image>();
        image.RaycastTarget = false;
        var textureFrame = picture.AddComponent<RenderTextureFrame>();
        textureFrame.Camera = pipCamera;
        textureFrame.Picture = image;
        picture.AddComponent<RectMask>();
        controller.pipFrame = (RectTransform)frame.Transform;
        controller.pipFrameCG = frameGroup;

        nurse.WalkTrail = Trail(output, model);
        nurse.SignpostOffscreenController = Signpost(ui, nurse, mainLook, model);
    }

    /// <summary>
    /// The off-screen signpost: targets the learner is sent to look at (her, the table, the door) and a prompt at the
    /// bottom of the screen whose arrow turns towards the tracked one while it is out of view.
    /// </summary>
    private static SignpostOffscreenController Signpost(RecipeUi ui, NurseController nurse, SceneObject mainLook, SceneObject model)
    {
        SignpostTarget Target(string name, params Renderer[] renderers)
        {
            var o = Child(model, "SignpostTarget_" + name);
            var target = o.AddComponent<SignpostTarget>();
            target.targetRenderers = renderers;
            return target;
        }
        var canvasObject = RectTransform.CreateDetached("SignpostCanvas");
        canvasObject.SetParent(mainLook, keepWorldPose: false);
        canvasObject.AddComponent<Canvas>().SortOrder = 2;
        var prompt = RecipeUi.Child("Prompt", canvasObject);
        RecipeUi.Place(prompt, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(120f, 120f));
        var group = prompt.AddComponent<CanvasGroup>();
        var background = RecipeUi.Child("Background", prompt);
        RecipeUi.Stretch(background);
        var card = background.AddComponent<Image>();
        card.Sprite = ui.Sprite("SignpostDisc", "sprites/circle.svg", 48f, 0f);
        card.Color = RecipeUi.White;
        card.RaycastTarget = false;
        var mark = RecipeUi.Child("Icon", background);
        RecipeUi.Place(mark, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64f, 64f));
        var markImage = mark.AddComponent<Image>();
        markImage.Sprite = ui.Sprite("SignpostTarget", "sprites/target.svg", 64f, 0f);
        markImage.Color = RecipeUi.DeepBlue;
        markImage.RaycastTarget = false;
        // The arrow sits on the prompt's side towards the target and turns about its own pivot.
        var arrow = RecipeUi.Child("Arrow", prompt);
        RecipeUi.Place(arrow, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64f, 64f));
        var pivot = RecipeUi.Child("Pivot", arrow);
        RecipeUi.Stretch(pivot);
        var head = RecipeUi.Child("Head", pivot);
        RecipeUi.Place(head, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(56f, 56f));
        head.Transform.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitZ);
        var headImage = head.AddComponent<Image>();
        headImage.Sprite = ui.Sprite("SignpostArrow", "sprites/next.svg", 48f, 0f);
        headImage.Color = RecipeUi.DeepBlue;
        headImage.RaycastTarget = false;

        var controller = mainLook.AddComponent<SignpostOffscreenController>();
        controller.targets =
        [
            Target("Nurse", Renderer(model, ARMATURE + "Body"), Renderer(model, ARMATURE + "HeadMesh")),
            Target("Table", Renderer(model, PROPS + "Table"), Renderer(model, PROPS + "AT_HandSanitizer")),
            Target("Door", nurse.doorRenderer!),
        ];
        controller.promptCG = group;
        controller.promptBkgRT = (RectTransform)background.Transform;
        controller.arrowRT = (RectTransform)arrow.Transform;
        controller.arrowPivoRT = (RectTransform)pivot.Transform;
        return controller;
    }

    /// <summary>
    /// The floor trail from where she stands to the door: a line laid just above the floor whose
    /// "Visible" animator fades its tint in and out.
    /// </summary>
    private static WalkTrail Trail(ContentOutput output, SceneObject model)
    {
        var trailObject = Child(model, "WalkTrail");
        var line = Child(trailObject, "Line");
        var renderer = line.AddComponent<LineRenderer>();
        renderer.UseWorldSpace = false;
        renderer.StartWidth = 0.05f;
        renderer.EndWidth = 0.05f;
        var points = new Vector3[12];
        for (var i = 0; i < points.Length; i++)
        {
            // A gentle curve from just in front of her feet round her right to the doorway behind her.
            var a = i / (float)(points.Length - 1);
            points[i] = new Vector3(-0.7f * a * a - 0.35f * MathF.Sin(a * MathF.PI), 0.012f, -0.25f + 1.35f * a);
        }
        renderer.SetPositions(points);
        var material = Material(output, "WalkTrail", "unlit", RecipeUi.Hex("#2456A6"));
        material.SetColor("_TintColor", new Color(1f, 1f, 1f, 0f));
        renderer.SharedMaterial = material;

        AnimationClip Tint(string name, float from, float to)
        {
            var clip = output.Asset<AnimationClip>(ContentTarget.Catalog, $"{ANIMATION}/Trail{name}.asset.json", "Trail" + name);
            clip.Length = 0.4f;
            var curve = new PropertyCurve { Path = "Line", Property = CurveProperty.MaterialColor, Name = "_TintColor" };
            curve.Colors.Add(new ColorKey(0f, new Color(1f, 1f, 1f, from)));
            curve.Colors.Add(new ColorKey(0.4f, new Color(1f, 1f, 1f, to)));
            clip.Curves.Add(curve);
            return clip;
        }
        var controller = ShowHideController(output, "WalkTrail", WalkTrail.VISIBLE_ANIM_TOGGLE, Tint("Hidden", 0f, 0f), Tint("Show", 0f, 1f), Tint("Hide", 1f, 0f));
        var trail = trailObject.AddComponent<WalkTrail>();
        trail.lineAnimator = trailObject.AddComponent<Animator>();
        trail.lineAnimator.Controller = controller;
        return trail;
    }

    /// <summary>The icons' controller: the bool "Visible" grows the badge in, clearing it shrinks it away.</summary>
    private static AnimatorController VisibleController(ContentOutput output)
    {
        AnimationClip Scale(string name, float from, float to)
        {
            var clip = output.Asset<AnimationClip>(ContentTarget.Catalog, $"{ANIMATION}/Icon{name}.asset.json", "Icon" + name);
            clip.Length = 0.25f;
            var track = new JointTrack { Joint = "Badge" };
            track.Scales.Add(new VectorKey(0f, new Vector3(from)));
            track.Scales.Add(new VectorKey(0.25f, new Vector3(to)));
            clip.Tracks.Add(track);
            return clip;
        }
        return ShowHideController(output, "HotspotIcon", PipHotspot.VISIBLE_ANIM_TOGGLE, Scale("Hide", 0f, 0f), Scale("Show", 0f, 1f), Scale("Hiding", 1f, 0f));
    }

    /// <summary>
    /// A controller that rests in "Hidden", plays "Shown" while <paramref name="parameter"/> is set and "Hiding" once
    /// it is cleared; set again while hiding, it comes back with a short blend.
    /// </summary>
    private static AnimatorController ShowHideController(ContentOutput output, string name, string parameter, AnimationClip hidden, AnimationClip shown, AnimationClip hiding)
    {
        var controller = output.Asset<AnimatorController>(ContentTarget.Catalog, $"{ANIMATION}/{name}.asset.json", name);
        controller.Parameters.Add(new AnimatorParameter { Name = parameter });
        controller.DefaultState = "Hidden";
        controller.States.Add(new AnimatorState { Name = "Hidden", Clip = hidden });
        controller.States.Add(new AnimatorState { Name = "Shown", Clip = shown });
        controller.States.Add(new AnimatorState { Name = "Hiding", Clip = hiding });
        controller.Transitions.Add(new AnimatorTransition { From = "Hidden", To = "Shown", Duration = 0f, Conditions = [new AnimatorCondition { Parameter = parameter }] });
        controller.Transitions.Add(new AnimatorTransition { From = "Hiding", To = "Shown", Duration = 0.1f, Conditions = [new AnimatorCondition { Parameter = parameter }] });
        controller.Transitions.Add(new AnimatorTransition { From = "Shown", To = "Hiding", Duration = 0f, Conditions = [new AnimatorCondition { Parameter = parameter, Value = false }] });
        return controller;
    }

    /// <summary>A glint that stays at the back of one hand and turns to the camera.</summary>
    private static LookAtCamera HandSparkle(SceneObject model, string name, string side, (Sprite Sprite, Material Material) look)
    {
        var sparkle = Child(model, name);
        var follow = sparkle.AddComponent<FollowJoint>();
        follow.Target = Node(model, ARMATURE + $"Root/Hips/Spine/Spine1/Spine2/Shoulder{side}/UpperArm{side}/LowerArm{side}/Hand{side}").Transform;
        follow.Offset = new Vector3(0f, 0.06f, 0f);
        var billboard = sparkle.AddComponent<BillboardRenderer>();
        billboard.Size = new Vector2(0.09f, 0.09f);
        billboard.Color = new Color(0.85f, 0.95f, 1f, 0.9f);
        billboard.Sprite = look.Sprite;
        billboard.SharedMaterial = look.Material;
        return sparkle.AddComponent<LookAtCamera>();
    }

    private static (Sprite, Material) Sparkle(ContentOutput output)
    {
        var ui = new RecipeUi(output, RecipeUi.DeepBlue, ContentTarget.Catalog);
        return (ui.Sprite("Sparkle", "sprites/circle.svg", 48f, 0f), Material(output, "HandSparkle", "unlit Transparent", new Color(0.85f, 0.95f, 1f, 0.9f)));
    }

    /// <summary>
    /// The body's controller: "Idle" by default; each look's bool blends to its looping clip and back when cleared;
    /// each reaction's bool plays its clip once, and she returns to idle once it has played and the bool is cleared.
    /// </summary>
    private static AnimatorController BodyController(ContentOutput output, Model model)
    {
        var controller = output.Asset<AnimatorController>(ContentTarget.Catalog, $"{ANIMATION}/NurseBody.asset.json", "NurseBody");
        controller.DefaultState = "Idle";
        controller.States.Add(new AnimatorState { Name = "Idle", Clip = Clip(output, model, "Idle", loop: true) });
        foreach (var look in Looks)
        {
            controller.Parameters.Add(new AnimatorParameter { Name = look });
            controller.States.Add(new AnimatorState { Name = look, Clip = Clip(output, model, look, loop: true) });
            controller.Transitions.Add(new AnimatorTransition { To = look, Duration = 0.5f, Conditions = [new AnimatorCondition { Parameter = look }] });
            controller.Transitions.Add(new AnimatorTransition { From = look, To = "Idle", Duration = 0.5f, Conditions = [new AnimatorCondition { Parameter = look, Value = false }] });
        }
        foreach (var reaction in QuizDataRecipe.Items.Select(item => Reactions[item.Name]))
        {
            controller.Parameters.Add(new AnimatorParameter { Name = reaction });
            controller.States.Add(new AnimatorState { Name = reaction, Clip = Clip(output, model, reaction, loop: false) });
            controller.Transitions.Add(new AnimatorTransition { To = reaction, Duration = 0.25f, Conditions = [new AnimatorCondition { Parameter = reaction }] });
            controller.Transitions.Add(new AnimatorTransition { From = reaction, To = "Idle", Duration = 0.35f, ExitTime = 1f, Conditions = [new AnimatorCondition { Parameter = reaction, Value = false }] });
        }
        return controller;
    }

    /// <summary>
    /// An animator for one prop clip, on <paramref name="holder"/> (where the clip's paths start). It rests until
    /// the demonstration's timeline drives the clip, so the props stay where the file puts them.
    /// </summary>
    private static Animator PropAnimator(ContentOutput output, SceneObject holder, Model model, string clip)
    {
        var controller = output.Asset<AnimatorController>(ContentTarget.Catalog, $"{ANIMATION}/{clip}.asset.json", clip);
        controller.DefaultState = "Rest";
        controller.States.Add(new AnimatorState { Name = "Rest" });
        controller.States.Add(new AnimatorState { Name = clip, Clip = Clip(output, model, clip, loop: false) });
        var animator = holder.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static ModelClip Clip(ContentOutput output, Model model, string name, bool loop)
    {
        if (model.GetClip(name) is null)
            throw new InvalidDataException($"recipe: model '{model.Name}' has no clip '{name}'");
        var clip = output.Asset<ModelClip>(ContentTarget.Catalog, $"{ANIMATION}/Clips/{name}.asset.json", name);
        clip.Model = model;
        clip.Clip = name;
        clip.Loop = loop;
        return clip;
    }

    /// <summary>An object under <paramref name="parent"/> holding an instance of <paramref name="model"/>, built now so its nodes can be wired.</summary>
    private static SceneObject Place(SceneObject parent, string name, Model model, Quaternion rotation)
    {
        var holder = Child(parent, name);
        holder.Transform.LocalRotation = rotation;
        var instance = holder.AddComponent<ModelInstance>();
        instance.Model = model;
        instance.Build();
        return holder;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, keepWorldPose: false);
        return child;
    }

    private static SceneObject Node(SceneObject holder, string path) =>
        holder.Find(path) ?? throw new InvalidDataException($"recipe: no node '{path}' under '{holder.Name}'");

    private static Renderer Renderer(SceneObject holder, string path) =>
        Node(holder, path).GetComponent<Renderer>() ?? throw new InvalidDataException($"recipe: node '{path}' under '{holder.Name}' draws nothing");

    private static Material Material(ContentOutput output, string name, string shader, Color color)
    {
        var material = output.Asset<Material>(ContentTarget.Catalog, $"{MATERIALS}/{name}.asset.json", "Nurse " + name);
        material.ShaderName = shader;
        material.Color = color;
        return material;
    }
}
