using System.Numerics;
using Careloom.Desktop.Shell;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;
using PlatformImage = Careloom.Platform.UI.Image;

namespace Careloom.Desktop.Bench;

/// <summary>
/// The bench's fixed scene: a clinic floor and wall, a figure with a blend shape and a fading gown, a cut-away
/// prop, a walk trail, a close-up camera into a render texture shown picture-in-picture, and a module-like UI
/// (subtitle band, progress ring, icon bar, texts in three scripts). <see cref="Animate"/> changes what the
/// module's screens change each frame.
/// </summary>
internal sealed class BenchScene
{
    /// <summary>Frames after which <see cref="Animate"/> repeats what it shows: five subtitles of two seconds; the ring fills twice.</summary>
    public const int CycleFrames = 600;

    /// <summary>The layer of the icons over the figure: the main camera shows them, the close-up does not.</summary>
    public const int IconLayer = 5;

    /// <summary>Where the badge floats: on the figure's chest, in view of both the main and the close-up camera.</summary>
    public static readonly Vector3 BadgePosition = new(0f, 1.35f, -0.36f);

    /// <summary>Colour of the badge on the figure's chest.</summary>
    public static readonly Color BadgeColor = VisualStyle.Wrong;

    /// <summary>Clear colour of the inset camera (<see cref="AddInset"/>).</summary>
    public static readonly Color InsetColor = ShellStyle.Hex(0x5A2D82);

    /// <summary>Where the inset camera draws: a quarter of the screen, bottom right.</summary>
    public static readonly ViewportRect InsetViewport = new(0.75f, 0f, 0.25f, 0.25f);

    private static readonly string[] subtitles =
    [
        "Clean your hands with alcohol-based hand rub for 20 to 30 seconds.",
        "Put on the gown and tie it at the back of the neck and the waist.",
        "ضعي الكمامة وغطي الأنف والفم والذقن.",
        "戴上护目镜或面罩，调整到舒适的位置。",
        "Наденьте перчатки поверх манжет халата.",
    ];

    private SkinnedMeshRenderer figure = null!;
    private Material gown = null!;
    private PlatformImage ring = null!;
    private TextLabel subtitle = null!;
    private TextLabel counter = null!;
    private Camera main = null!;
    private LineRenderer trail = null!;
    private int shown = -1;

    public static BenchScene Build(World world)
    {
        var bench = new BenchScene();
        bench.BuildWorld(world);
        bench.BuildUi(world);
        return bench;
    }

    private void BuildWorld(World world)
    {
        var scene = world.CreateScene("Bench");
        world.Rendering.AmbientColor = new Color(0.5f, 0.55f, 0.63f);
        var light = scene.CreateObject("Light");
        light.Transform.LocalEulerAngles = new Vector3(52f, -28f, 0f);
        var sun = light.AddComponent<Light>();
        sun.Color = new Color(1f, 0.95f, 0.88f);
        sun.Intensity = 0.9f;

        var cameraObject = scene.CreateObject("Camera");
        main = cameraObject.AddComponent<Camera>();
        main.BackgroundColor = ShellStyle.Hex(0xDDE5EA);
        main.FieldOfView = 55f;
        Place(cameraObject, new Vector3(0.4f, 1.55f, -3.4f), new Vector3(0f, 1f, 0f));

        Solid(scene, "Floor", MeshPrimitives.Plane(10f, 10f, 4), ShellStyle.Hex(0xE8ECEF), Vector3.Zero, Vector3.One);
        Solid(scene, "Wall", MeshPrimitives.Box(new Vector3(10f, 3f, 0.2f)), ShellStyle.Hex(0xF4F1EA), new Vector3(0f, 1.5f, 2.5f), Vector3.One);
        Solid(scene, "Door", MeshPrimitives.Box(new Vector3(1.1f, 2.2f, 0.08f)), ShellStyle.Hex(0x8FB3C9), new Vector3(-1.8f, 1.1f, 2.38f), Vector3.One);
        Solid(scene, "Bench", MeshPrimitives.RoundedBox(new Vector3(1.4f, 0.45f, 0.5f), 0.06f), ShellStyle.Hex(0xB9C6CF), new Vector3(1.9f, 0.225f, 1.6f), Vector3.One);

        // A figure: a capsule body whose blend shape breathes, a head, and a gown that fades by dithering.
        var nurse = scene.CreateObject("Nurse");
        nurse.AddComponent<Animator>();
        var body = scene.CreateObject("Body", nurse);
        body.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
        var mesh = MeshPrimitives.Capsule(0.24f, 1.7f, 24, 8);
        var offsets = new Vector3[mesh.VertexCount];
        var vertices = mesh.Vertices;
        for (var i = 0; i < offsets.Length; i++)
            offsets[i] = new Vector3(vertices[i].X, 0f, vertices[i].Z) * 0.18f;
        mesh.AddBlendShapeFrame("Breathe", 100f, offsets);
        figure = body.AddComponent<SkinnedMeshRenderer>();
        figure.Mesh = mesh;
        figure.SharedMaterial = Lit("Scrubs", ShellStyle.Hex(0x7FA7D8));
        Solid(scene, "Head", MeshPrimitives.Sphere(0.15f), ShellStyle.Hex(0xE7B99A), new Vector3(0f, 1.62f, 0f), Vector3.One, nurse);
        gown = Lit("Gown", ShellStyle.Hex(0xF2C94C));
        gown.SetFloat("_Fade", 1f);
        var gownObject = Solid(scene, "Gown", MeshPrimitives.Cylinder(0.3f, 0.9f, 24), gown, new Vector3(0f, 0.95f, 0f), Vector3.One, nurse);
        var badge = scene.CreateObject("Badge", nurse);
        badge.Layer = IconLayer;
        badge.Transform.LocalPosition = BadgePosition;
        var icon = badge.AddComponent<BillboardRenderer>();
        icon.Sprite = ShellStyle.Shapes.Circle;
        icon.Size = new Vector2(0.16f, 0.16f);
        icon.Color = BadgeColor;
        var cut = gownObject.GetComponent<MeshRenderer>()!;
        cut.SharedMaterial!.SetVector("_CubeExtent", new Vector4(0.2f, 0.2f, 0.2f, 0f));
        cut.SharedMaterial.SetVector("_CubePosition", new Vector4(0f, 1.1f, -0.3f, 0f));

        var trailObject = scene.CreateObject("Trail");
        trail = trailObject.AddComponent<LineRenderer>();
        trail.StartWidth = 0.06f;
        trail.EndWidth = 0.02f;
        trail.EndCapVertices = 4;
        var lineMaterial = Material.Create("Trail", "Unlit/Line");
        lineMaterial.SetColor("_Color", VisualStyle.Teal);
        lineMaterial.SetColor("_TintColor", new Color(1f, 1f, 1f, 0.85f));
        trail.SharedMaterial = lineMaterial;
        trail.PositionCount = 24;

        // The close-up: a camera into a render texture, shown by a UI image.
        var closeObject = scene.CreateObject("CloseUpCamera");
        var close = closeObject.AddComponent<Camera>();
        close.Depth = -1f;
        close.CullingMask = Camera.Everything & ~Camera.LayerBit(IconLayer);
        close.BackgroundColor = ShellStyle.Hex(0xCBD6DD);
        close.FieldOfView = 30f;
        Place(closeObject, new Vector3(0.6f, 1.5f, -1.2f), new Vector3(0f, 1.3f, 0f));
    }

    private void BuildUi(World world)
    {
        var scene = world.GetScene("Bench")!;
        var root = world.CreateUiObject("Canvas", null, scene);
        root.AddComponent<Canvas>();
        scene.CreateObject("EventSystem").AddComponent<EventSystem>();

        var band = ShellUi.Image(world, root, "SubtitleBand", ShellStyle.Shapes.Pill, new Color(0.07f, 0.1f, 0.13f, 0.72f));
        var bandRect = (RectTransform)band.SceneObject.Transform;
        bandRect.AnchorMin = new Vector2(0.5f, 0f);
        bandRect.AnchorMax = new Vector2(0.5f, 0f);
        bandRect.Pivot = new Vector2(0.5f, 0f);
        bandRect.SizeDelta = new Vector2(1400f, 130f);
        bandRect.AnchoredPosition = new Vector2(0f, 64f);
        subtitle = ShellUi.Label(world, band.SceneObject, "Text", string.Empty, 36f, Color.White, false,
            TextHorizontalAlignment.Center, TextVerticalAlignment.Middle);
        ShellUi.Fill(subtitle.SceneObject, 16f);

        var pip = ShellUi.Card(world, root, "PictureInPicture", 1920f - 64f - 420f, 64f, 420f, 420f);
        var closeSprite = DataAsset.Create<Sprite>("CloseUp");
        var picture = ShellUi.Image(world, pip, "Picture", closeSprite, Color.White, sliced: false);
        ShellUi.Fill(picture.SceneObject, 16f);
        // The close-up is rendered at the pixels it is shown at.
        var frame = picture.SceneObject.AddComponent<RenderTextureFrame>();
        frame.Camera = world.CamerasInDepthOrder()[0];
        frame.Fit();
        closeSprite.Texture = frame.Texture;
        picture.SceneObject.AddComponent<RectMask>();

        var progress = ShellUi.Card(world, root, "Progress", 64f, 64f, 240f, 240f);
        var track = ShellUi.Image(world, progress, "Track", Ring(), VisualStyle.Divider, sliced: false);
        ShellUi.Fill(track.SceneObject, 36f);
        ring = ShellUi.Image(world, progress, "Ring", Ring(), VisualStyle.Teal, sliced: false);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ShellUi.Fill(ring.SceneObject, 36f);
        counter = ShellUi.Label(world, progress, "Percent", "0%", 40f, VisualStyle.Ink, true, TextHorizontalAlignment.Center, TextVerticalAlignment.Middle);
        ShellUi.Fill(counter.SceneObject);

        string[] icons = ["previous", "play", "next", "chapters", "warning", "subtitles", "globe", "cube-ar-on"];
        var bar = ShellUi.Card(world, root, "Controls", 64f, 340f, 120f, 120f + 104f * (icons.Length - 1));
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = ShellUi.Image(world, bar, icons[i], ShellStyle.Icon(icons[i]), i == 1 ? VisualStyle.Teal : VisualStyle.Slate, sliced: false);
            ShellUi.Place(icon.SceneObject, 36f, 36f + 104f * i, 48f, 48f);
        }
    }

    /// <summary>
    /// A third camera into a corner of the screen that draws only the icon layer over its own clear colour (for the
    /// render check of viewports and culling layers; not part of the measured scene).
    /// </summary>
    public static Camera AddInset(World world)
    {
        var scene = world.GetScene("Bench")!;
        var o = scene.CreateObject("InsetCamera");
        var inset = o.AddComponent<Camera>();
        inset.Depth = 1f;
        inset.Viewport = InsetViewport;
        inset.CullingMask = Camera.LayerBit(IconLayer);
        inset.BackgroundColor = InsetColor;
        inset.FieldOfView = 20f;
        Place(o, BadgePosition - new Vector3(0f, 0f, 2f), BadgePosition);
        return inset;
    }

    private static Sprite Ring()
    {
        var sprite = DataAsset.Create<Sprite>("Ring");
        sprite.TexturePath = "sprites/ring.svg";
        sprite.Width = 128f;
        sprite.Height = 128f;
        return sprite;
    }

    /// <summary>Moves what the module's screens move: the figure breathes, the gown fades, the ring fills, the trail waves, subtitles change.</summary>
    public void Animate(int frame)
    {
        var t = frame / 60f;
        figure.SetBlendShapeWeight(0, 50f + 50f * MathF.Sin(t * 2f));
        gown.SetFloat("_Fade", 0.55f + 0.45f * MathF.Cos(t * 0.7f));
        var fill = t / 5f % 1f;
        ring.FillAmount = fill;
        var percent = (int)(fill * 100f);
        if (percent != shown)
        {
            shown = percent;
            counter.Text = Percent(percent);
        }
        subtitle.Text = subtitles[(int)(t / 2f) % subtitles.Length];
        subtitle.RightToLeft = subtitle.Text.Length > 0 && subtitle.Text[0] is >= '\u0600' and <= '\u06FF';
        for (var i = 0; i < trail.PositionCount; i++)
        {
            var a = i / (float)(trail.PositionCount - 1);
            trail.SetPosition(i, new Vector3(-1.6f + 3.2f * a, 0.02f, -0.6f + 0.35f * MathF.Sin(a * 6f + t * 2f)));
        }
        Place(main.SceneObject, new Vector3(0.4f + 0.3f * MathF.Sin(t * 0.3f), 1.55f, -3.4f), new Vector3(0f, 1f, 0f));
    }

    private static readonly string[] percents = Enumerable.Range(0, 101).Select(static p => p + "%").ToArray();

    private static string Percent(int p) => percents[Math.Clamp(p, 0, 100)];

    private static void Place(SceneObject o, Vector3 position, Vector3 target)
    {
        o.Transform.LocalPosition = position;
        o.Transform.LookAt(target);
    }

    private static Material Lit(string name, Color color)
    {
        var material = Material.Create(name, "Careloom/Lit");
        material.Color = color;
        return material;
    }

    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, SceneObject? parent = null) =>
        Solid(scene, name, mesh, Lit(name, color), position, scale, parent);

    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return o;
    }
}
