/*
 * Builds a nurse from boxes and empty objects, sets her in a TestWorld with cameras, sound and
 * shared AppData, and gives tests typed access to her parts. The constructor fills AppData first,
 * has Template build a detached tree through the private helpers, hands that tree to the caller's
 * callback and then instantiates it. Initialize is not called on the nurse here, so a test sees
 * her as created until it makes that call with AppData. CountingAudio takes the place of the audio
 * output and records the clips that start.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Audio;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Careloom.Testing;
using Quenmark.Careloom.Character;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Pip;
using Quenmark.Careloom.Quiz;
using Quenmark.Careloom.Signpost;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Character;

/// <summary>
/// A small nurse template made of primitive meshes, wired the way the real one is, and a world around it: the user
/// cameras (the AR camera at eye height 3 m in front of her, looking at her chest), the effects source and the shared
/// data, so that tests place her as the placement does.
/// </summary>
internal sealed class NurseFixture
{
    /// <summary>Where the hotspot's collider sits on her, in her space: the chest.</summary>
    public static readonly Vector3 Chest = new(0f, 1.4f, 0f);

    /// <summary>
    /// A null position puts her at the origin. The author callback works on the detached template,
    /// so what it adds or clears is in place before the instance exists; tests then reach the
    /// instance through Root, Find or Get.
    /// </summary>
    public NurseFixture(TestWorld t, bool isAR, Vector3? at = null, Action<SceneObject>? author = null)
    {
        T = t;
        // AR support is set here and the active camera by ToggleARCamera below. They are separate
        // states: a test can later switch the camera alone and leave support as it is.
        AppData.ARData.IsARSupported = isAR;
        AppData.CharacterData.NonARXPosition = -0.4f;
        AppData.CharacterData.NonARXPositionQuiz = 0.6f;

        var arCamera = t.CreateObject("ARCamera");
        arCamera.Transform.Position = new Vector3(0f, Chest.Y, -3f);
        AppData.CameraData.ARCamera = arCamera.AddComponent<Camera>();
        var nonARCamera = t.CreateObject("NonARCamera");
        nonARCamera.Transform.Position = new Vector3(0f, 1.4f, -3f);
        AppData.CameraData.NonARCamera = nonARCamera.AddComponent<Camera>();
        AppData.CameraData.ToggleARCamera(isAR);

        var sound = t.CreateObject("Sound");
        AppData.SoundData.AudioSource = sound.AddComponent<AudioSource>();
        // 4410 zero samples at 44100 Hz on one channel make 0.1 s of silence. The name is what
        // matters, because CountingAudio records it and tests compare it.
        AppData.SoundData.PIPEnable = AudioClip.FromSamples("PIPEnable", new float[4410], 1, 44100);
        // Property initialisers run before the constructor body, so Audio already exists.
        // Installing it before the nurse is instantiated puts a sound started during her creation
        // into the count too.
        t.World.Audio.Backend = Audio;

        var template = Template();
        author?.Invoke(template);
        Root = t.World.Instantiate(template, at ?? Vector3.Zero, Quaternion.Identity);
        Nurse = Root.GetComponent<NurseController>()!;
    }

    public TestWorld T { get; }

    public AppData AppData { get; } = new();

    public CountingAudio Audio { get; } = new();

    public SceneObject Root { get; }

    public NurseController Nurse { get; }

    public Camera ARCamera => AppData.CameraData.ARCamera!;

    public PipController Pip => Nurse.PipController!;

    public PipHotspot Hotspot(int index) => Pip.hotspots[index]!;

    public SignpostOffscreenController Signpost => Nurse.SignpostOffscreenController!;

    /// <summary>
    /// The path is relative to the nurse, as in Body/Torso. A missing object throws with its path,
    /// so a test stops at the cause.
    /// </summary>
    public SceneObject Find(string path) => Root.Find(path) ?? throw new InvalidOperationException($"no {path} under the nurse");

    /// <summary>
    /// Inside this method T is the component type, not the TestWorld property of the same name. A
    /// missing object fails in Find; an object without the component fails here, naming both.
    /// </summary>
    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>Turns the AR camera to look at a world point.</summary>
    public void Look(Vector3 point) => ARCamera.Transform.LookAt(point);

    /// <summary>The template: built detached, as content is, then instantiated by the fixture.</summary>
    public static SceneObject Template()
    {
        var root = new SceneObject("Nurse");
        var nurse = root.AddComponent<NurseController>();
        nurse.fadeDuration = 0.5f;

        var body = Child("Body", root);
        nurse.Animator = body.AddComponent<Animator>();
        nurse.Animator.Controller = Controller("Body", NurseController.INTRO_LOOK, NurseController.CLEAN_LOOK, NurseController.DEMO_END);
        nurse.MainCharacter = Child("MainCharacter", body);
        nurse.MainCharacter.SetActive(false);
        nurse.SpawnCharacter = Child("SpawnCharacter", body);

        var arms = Child("Arms", body).AddComponent<SkinnedMeshRenderer>();
        arms.Mesh = ArmMesh();
        nurse.ArmRenderer = arms;

        var head = Box("Head", body, new Vector3(0f, 1.6f, 0f), new Vector3(0.2f, 0.25f, 0.2f));
        var torso = Box("Torso", body, new Vector3(0f, 1.1f, 0f), new Vector3(0.4f, 0.7f, 0.25f));
        nurse.Meshes = [head.SceneObject, torso.SceneObject];

        // Front and back of the gown share one material; the sleeves have their own.
        var gown = Fading("Gown");
        var sleeves = Fading("GownSleeves");
        nurse.gownRenderers = [Box("GownFront", body, Vector3.Zero, Vector3.One, gown), Box("GownBack", body, Vector3.Zero, Vector3.One, gown),
            Box("GownSleeves", body, Vector3.Zero, Vector3.One, sleeves)];
        var door = Box("Door", root, new Vector3(1.2f, 1f, 0.5f), new Vector3(0.9f, 2f, 0.05f), Fading("DoorFrame"));
        door.SharedMaterials = [door.SharedMaterial, Fading("DoorPanel")];
        nurse.doorRenderer = door;

        // The empty slot makes code that walks the extras meet a null between two valid objects.
        nurse.AnimatorExtras = [Child("ExtraA", root), null, Child("ExtraB", root)];
        nurse.AT_SignPost = Child("AT_SignPost", root);
        nurse.areaMarker = Child("AreaMarker", root);
        nurse.characterBackground = Child("Background", root);
        var box = Child("IntersectionBox", root);
        box.Transform.LocalPosition = new Vector3(0.1f, 0.9f, -0.2f);
        nurse.intersectionAreaCharacter = box.Transform;
        nurse.handSparkles = [Child("HandSparkles", root).AddComponent<LookAtCamera>()];

        // Both lists use the same item names, so the prefix keeps the scene objects apart, for
        // example DonGlovesWorn and DofGlovesWorn.
        nurse.DonningSelections = [Selection("Gloves", root, "Don"), Selection("Gown", root, "Don")];
        nurse.DoffingSelections = [Selection("Gloves", root, "Dof"), Selection("Gown", root, "Dof")];

        nurse.PipController = PipRig(root);
        var trail = Child("WalkTrail", root).AddComponent<WalkTrail>();
        trail.lineAnimator = trail.SceneObject.AddComponent<Animator>();
        trail.lineAnimator.Controller = Controller("Trail", WalkTrail.VISIBLE_ANIM_TOGGLE);
        nurse.WalkTrail = trail;
        nurse.SignpostOffscreenController = SignpostRig(root, torso);
        return root;
    }

    private static PipController PipRig(SceneObject root)
    {
        var rig = Child("Pip", root);
        var controller = rig.AddComponent<PipController>();
        var canvas = RectTransform.CreateDetached("PipCanvas");
        canvas.SetParent(rig, keepWorldPose: false);
        canvas.AddComponent<Canvas>();
        var frame = RectTransform.CreateDetached("PipFrame");
        frame.SetParent(canvas, keepWorldPose: false);
        // Scale here and alpha below start at 1, a fully shown frame, so a test that finds both at
        // 0 after creation knows that creation hid it.
        frame.Transform.LocalScale = Vector3.One;
        controller.pipFrame = (RectTransform)frame.Transform;
        controller.pipFrameCG = frame.AddComponent<CanvasGroup>();
        controller.pipFrameCG.Alpha = 1f;
        controller.pipIcons = [Child("PipIcons", rig)];

        var closeUp = Child("CloseUpCamera", rig);
        var camera = closeUp.AddComponent<Camera>();
        // Both hotspots share this camera, so it stands at the close-up of the hotspot that placed
        // it last.
        camera.Enabled = false;

        // Colliders come before the hotspots in the document, as on the real template.
        var chest = Child("Chest", root);
        chest.Transform.LocalPosition = Chest;
        var chestCollider = chest.AddComponent<BoxCollider>();
        chestCollider.Size = new Vector3(0.3f, 0.3f, 0.1f);
        var wrist = Child("Wrist", root);
        wrist.Transform.LocalPosition = new Vector3(0.35f, 1f, 0f);
        wrist.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);

        // List order is the index tests pass to TrackHotspot: 0 for the chest, 1 for the wrist.
        // The close-up position is in the hotspot's space, which here equals the nurse's space
        // because the rig and the hotspot sit at their parents' origins.
        controller.hotspots = [Hotspot("ChestSpot", rig, chestCollider, camera, new Vector3(0f, 1.5f, -0.5f)),
            Hotspot("WristSpot", rig, wrist.GetComponent<BoxCollider>()!, camera, new Vector3(0.5f, 1f, -0.4f))];
        return controller;
    }

    private static PipHotspot Hotspot(string name, SceneObject parent, Collider collider, Camera camera, Vector3 closeUpAt)
    {
        var o = Child(name, parent);
        var spot = o.AddComponent<PipHotspot>();
        spot.targetCollider = collider;
        spot.pipCamera = camera;
        var placement = Child("CloseUp", o);
        placement.Transform.LocalPosition = closeUpAt;
        placement.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        spot.pipCameraTransform = placement.Transform;
        spot.icon = Child("Icon", o);
        // A local position can serve as a world one here because the tree is detached, its root is
        // at the origin and the collider's object is a direct child of that root. With an offset
        // root or a collider nested deeper, the icon would land elsewhere.
        spot.icon.Transform.Position = collider.SceneObject.Transform.LocalPosition;
        spot.iconAnimator = spot.icon.AddComponent<Animator>();
        spot.iconAnimator.Controller = Controller("Icon", PipHotspot.VISIBLE_ANIM_TOGGLE);
        return spot;
    }

    /// <summary>
    /// Nests the parts so that one CanvasGroup fades them all: Background and ArrowPivot sit under
    /// Prompt, and Arrow under ArrowPivot, so tilting the pivot carries the arrow along.
    /// </summary>
    private static SignpostOffscreenController SignpostRig(SceneObject root, Renderer torso)
    {
        var canvas = RectTransform.CreateDetached("SignpostCanvas");
        canvas.SetParent(root, keepWorldPose: false);
        canvas.AddComponent<Canvas>();
        var controller = canvas.AddComponent<SignpostOffscreenController>();
        var prompt = RectTransform.CreateDetached("Prompt");
        prompt.SetParent(canvas, keepWorldPose: false);
        controller.promptCG = prompt.AddComponent<CanvasGroup>();
        controller.promptCG.Alpha = 1f;
        var background = RectTransform.CreateDetached("Background");
        background.SetParent(prompt, keepWorldPose: false);
        ((RectTransform)background.Transform).SizeDelta = new Vector2(400f, 120f);
        // The 400-unit width feeds the arrow test: half of it, 200, is how far from the centre the
        // arrow is expected on either side.
        controller.promptBkgRT = (RectTransform)background.Transform;
        var pivot = RectTransform.CreateDetached("ArrowPivot");
        pivot.SetParent(prompt, keepWorldPose: false);
        controller.arrowPivoRT = (RectTransform)pivot.Transform;
        var arrow = RectTransform.CreateDetached("Arrow");
        arrow.SetParent(pivot, keepWorldPose: false);
        ((RectTransform)arrow.Transform).AnchoredPosition = new Vector2(0f, 12f);
        controller.arrowRT = (RectTransform)arrow.Transform;

        var target = Child("SignpostTarget", root);
        target.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        var signpostTarget = target.AddComponent<SignpostTarget>();
        signpostTarget.targetRenderers = [torso];
        // Tests address this single entry as target 1; 0 means no target.
        controller.targets = [signpostTarget];
        return controller;
    }

    private static QuizSelection Selection(string item, SceneObject root, string sequence) => new()
    {
        ItemName = item,
        CharacterItems = [Child($"{sequence}{item}Worn", root), Child($"{sequence}{item}WornDetail", root)],
        DeselectItems = [Child($"{sequence}{item}NotWorn", root)],
    };

    /// <summary>
    /// Parameters get a name and no other setting. The one Idle state loops a one-second clip, so
    /// the animator has a state to stay in however long a test runs.
    /// </summary>
    public static AnimatorController Controller(string name, params string[] parameters)
    {
        var controller = DataAsset.Create<AnimatorController>(name);
        foreach (var parameter in parameters)
            controller.Parameters.Add(new AnimatorParameter { Name = parameter });
        var idle = DataAsset.Create<AnimationClip>(name + "Idle");
        idle.Length = 1f;
        idle.Loop = true;
        controller.States.Add(new AnimatorState { Name = "Idle", Clip = idle });
        return controller;
    }

    /// <summary>
    /// Writes the fade value explicitly, so these materials start from a known 1; the ones Box
    /// creates for itself do not get it.
    /// </summary>
    public static Material Fading(string name)
    {
        var material = Material.Create(name, "character");
        material.SetFloat(ShaderUtils.FadeID, 1f);
        return material;
    }

    /// <summary>
    /// One triangle is enough to carry three blend shapes. Each shape needs one offset per vertex,
    /// and at weight 100 it moves the first vertex one unit along z while the other two stay.
    /// </summary>
    private static Mesh ArmMesh()
    {
        var mesh = Mesh.Create("Arms", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        foreach (var shape in new[] { "Reach", "Fist", "Spread" })
            mesh.AddBlendShapeFrame(shape, 100f, [Vector3.UnitZ, Vector3.Zero, Vector3.Zero]);
        return mesh;
    }

    /// <summary>
    /// The size goes into the mesh and the object's scale is left alone. No collider is added, so a
    /// box does not stop a physics ray on its way to a hotspot.
    /// </summary>
    private static MeshRenderer Box(string name, SceneObject parent, Vector3 at, Vector3 size, Material? material = null)
    {
        var o = Child(name, parent);
        o.Transform.LocalPosition = at;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Box(size);
        renderer.SharedMaterial = material ?? Material.Create(name, "character");
        return renderer;
    }

    /// <summary>
    /// Not keeping the world pose leaves the local pose at its default, so the child starts at its
    /// parent's origin. The object is in no world until the fixture instantiates the tree.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>Counts the clips the effects source starts.</summary>
    internal sealed class CountingAudio : IAudioBackend
    {
        public List<string> Started { get; } = [];

        public string Name => "counting";

        /// <summary>
        /// A source without a clip is recorded under an empty name, so the start still counts.
        /// </summary>
        public void Start(AudioSource source) => Started.Add(source.Clip?.Name ?? "");

        public void Pause(AudioSource source) { }

        public void Resume(AudioSource source) { }

        public void Stop(AudioSource source) { }

        public void Seek(AudioSource source) { }

        public void Update(AudioSource source) { }

        public void Release(AudioSource source) { }
    }
}
