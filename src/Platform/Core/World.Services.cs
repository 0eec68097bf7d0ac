using Careloom.Platform.Animation;
using Careloom.Platform.AR;
using Careloom.Platform.Audio;
using Careloom.Platform.Content;
using Careloom.Platform.Host;
using Careloom.Platform.Input;
using Careloom.Platform.Localization;
using Careloom.Platform.Physics;
using Careloom.Platform.Rendering;
using Careloom.Platform.Timeline;
using Careloom.Platform.Tweening;
using Careloom.Platform.UI;

namespace Careloom.Platform;

// The world's services, each made on first use unless the world owns it from the start. Those that run per frame
// have their stage fixed in the constructor whether or not they exist yet.
public sealed partial class World
{
    private ARDevice? ar;
    private AnimatorSystem? animation;
    private AudioWorld? audio;
    private ContentCatalog? content;
    private LocalizationService? localization;
    private RuntimePermissions? permissions;
    private PhysicsWorld? physics;
    private RenderWorld? rendering;
    private TweenRunner? tweens;
    private TimelineSystem? timelines;
    private UiSystem? ui;

    /// <summary>The simulated handheld AR device: session states, tracking, the room, planes and feature points.</summary>
    public ARDevice AR => ar ??= new ARDevice(this);

    /// <summary>The animators, evaluated in the animation stage of the frame.</summary>
    internal AnimatorSystem Animation => animation ??= new AnimatorSystem();

    /// <summary>The sound backend, the enabled listeners and the playing sources.</summary>
    public AudioWorld Audio => audio ??= new AudioWorld();

    /// <summary>The content catalog's scene loads and unloads that catalog scene loaders use; null until the program sets one.</summary>
    public ICatalogSceneService? CatalogScenes { get; set; }

    /// <summary>
    /// The content catalog client of this world. The program may set one (with its own options) before anything
    /// uses it; otherwise the first use creates one with default options. It is not initialised here: its user
    /// points it at a base URL. The world disposes it with itself, stopping its transfers.
    /// </summary>
    public ContentCatalog Content
    {
        get => content ??= new ContentCatalog(this);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(content, value))
                content?.Dispose();
            content = value;
        }
    }

    /// <summary>True once a content catalog client exists (set or created by a first use).</summary>
    public bool HasContent => content is not null;

    /// <summary>The pose of the simulated handheld device, moved by the window, automation and tests.</summary>
    public HandheldPose Handheld { get; } = new();

    /// <summary>The embedding host's classes by name; the host registers them after creating the world.</summary>
    public HostClassRegistry HostClasses { get; } = new();

    /// <summary>
    /// The localization service. On first use it loads <see cref="LocalizationService.DefaultTableFile"/> from the
    /// packaged assets folder; a missing or invalid table logs one error and leaves it without languages.
    /// </summary>
    public LocalizationService Localization
    {
        get
        {
            if (localization is null)
            {
                localization = new LocalizationService();
                localization.LoadFile(System.IO.Path.Combine(Paths.AssetsFolder, LocalizationService.DefaultTableFile));
            }
            return localization;
        }
    }

    /// <summary>The device's runtime permissions (the camera's among them) and how requests for them are answered.</summary>
    public RuntimePermissions Permissions => permissions ??= new RuntimePermissions(this);

    /// <summary>The enabled colliders and the ray queries against them.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    /// <summary>The enabled renderers and lights, the ambient colour and the shadow distance.</summary>
    public RenderWorld Rendering => rendering ??= new RenderWorld();

    /// <summary>The world's tweens, advanced in the tweens stage of the frame.</summary>
    public TweenRunner Tweens => tweens ??= new TweenRunner();

    internal TweenRunner? TweensIfStarted => tweens;

    /// <summary>The timeline players, run in the timelines stage of the frame (after routines, before animators).</summary>
    internal TimelineSystem Timelines => timelines ??= new TimelineSystem();

    /// <summary>The UI model's registry: canvases and event systems of this world.</summary>
    internal UiSystem Ui => ui ??= new UiSystem(this);

    /// <summary>The enabled canvases in enable order (see <see cref="GetRootCanvasesInDrawOrder"/> for the order they are drawn in).</summary>
    public IReadOnlyList<Canvas> Canvases => Ui.Canvases;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the enabled root canvases in draw order, back to front:
    /// ascending sort order, equal orders in enable order. The renderer draws in this order, hit testing and the
    /// automation's UI listing walk the same.
    /// </summary>
    public void GetRootCanvasesInDrawOrder(List<Canvas> into) => Ui.RootCanvasesInDrawOrder(into ?? throw new ArgumentNullException(nameof(into)));

    /// <summary>Creates a UI object (one with a <see cref="RectTransform"/>) in a scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateUiObject(string name, SceneObject? parent = null, Scene? scene = null) =>
        CreateObject(name, parent, scene, RectTransform.Create);

    private void DisposeContent()
    {
        content?.Dispose();
        content = null;
    }
}
