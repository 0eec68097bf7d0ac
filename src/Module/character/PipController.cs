using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;
using Careloom.Platform.Tweening;
using Careloom.Platform.UI;
using Quenmark.Careloom.Data;

namespace Quenmark.Careloom.Pip;

/// <summary>
/// The character's picture-in-picture: marks the current hotspot with its icon, or tracks it, showing the close-up
/// frame while the user looks away from the area and hiding it once the user looks at it.
/// </summary>
public class PipController : Component
{
    /// <summary>Per-frame tracking allowed; the demonstration sets it while it runs.</summary>
    public bool IsEnabled;

    /// <summary>The character's hotspots, addressed by index.</summary>
    public List<PipHotspot?> hotspots = [];

    /// <summary>The frame, shown at scale 1 and hidden at scale 0.</summary>
    public RectTransform? pipFrame;

    public CanvasGroup? pipFrameCG;

    /// <summary>Icons shown in AR mode only.</summary>
    public SceneObject?[] pipIcons = [];

    /// <summary>Duration of every frame tween, in seconds.</summary>
    public float tweenSpeed = 0.3f;

    /// <summary>Delay before the frame's show tweens start, in seconds.</summary>
    public float tweenDelay = 1f;

    public Ease tweenEaseShow = Ease.OutQuad;

    public Ease tweenEaseHide = Ease.InQuad;

    private Camera? targetCamera;
    private int trackedSpot;
    private bool showHotspotOnly = true;
    private SoundData? soundData;
    private PipHotspot? hotspot;
    private bool isFrameVisible;

    /// <summary>Index of the current hotspot.</summary>
    public int TrackedSpot => trackedSpot;

    /// <summary>True while the current hotspot is marked (or nothing is tracked); false while the frame is tracked.</summary>
    public bool ShowHotspotOnly => showHotspotOnly;

    /// <summary>The current hotspot, or null.</summary>
    public PipHotspot? CurrentHotspot => hotspot;

    /// <summary>The frame is shown or being shown.</summary>
    public bool IsFrameVisible => isFrameVisible;

    /// <summary>Arms the controller with the effects' sound, the user's camera, and whether the AR-only icons show.</summary>
    public void Initialize(SoundData? soundData, Camera? camera, bool showIcons)
    {
        this.soundData = soundData;
        targetCamera = camera;
        trackedSpot = 0;
        showHotspotOnly = false;
        HideAllHotspots();
        OnUpdateHotspot();
        foreach (var pipIcon in pipIcons)
        {
            if (pipIcon.Exists())
                pipIcon.SetActive(showIcons);
        }
    }

    /// <summary>Marks hotspot <paramref name="index"/> with its icon (<paramref name="isHotspotEnabled"/> true) or starts tracking it.</summary>
    public void TrackHotspot(int index, bool isHotspotEnabled)
    {
        if (index < 0 || index >= hotspots.Count)
        {
            Log.Error($"{nameof(PipController)}.{nameof(TrackHotspot)}: hotspot {index} does not exist ({hotspots.Count} hotspots); nothing changes");
            return;
        }
        trackedSpot = index;
        showHotspotOnly = isHotspotEnabled;
        HideAllHotspots();
        OnUpdateHotspot();
    }

    /// <summary>Back to idle: frame hidden, icons hidden.</summary>
    public void StopTracking()
    {
        Hide();
        showHotspotOnly = true;
        HideAllHotspots();
    }

    /// <summary>Shows the frame after the delay; its sound plays at once.</summary>
    public void Show()
    {
        if (isFrameVisible)
            return;
        KillFrameTweens();
        isFrameVisible = true;
        if (pipFrame is not null && pipFrame.SceneObject.Exists())
            Tweens.Scale(pipFrame, Vector3.One, tweenSpeed).SetEase(tweenEaseShow).SetDelay(tweenDelay);
        if (pipFrameCG.Exists())
            Tweens.Fade(pipFrameCG, 1f, tweenSpeed).SetEase(tweenEaseShow).SetDelay(tweenDelay);
        soundData?.Play(soundData.PIPEnable);
    }

    /// <summary>Shrinks and fades the frame out from where it is, without delay.</summary>
    public void Hide()
    {
        if (!isFrameVisible)
            return;
        KillFrameTweens();
        isFrameVisible = false;
        if (pipFrame is not null && pipFrame.SceneObject.Exists())
            Tweens.Scale(pipFrame, Vector3.Zero, tweenSpeed).SetEase(tweenEaseHide);
        if (pipFrameCG.Exists())
            Tweens.Fade(pipFrameCG, 0f, tweenSpeed).SetEase(tweenEaseHide);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        KillFrameTweens();
        isFrameVisible = false;
        showHotspotOnly = true;
        if (pipFrame is not null && pipFrame.SceneObject.Exists())
            pipFrame.LocalScale = Vector3.Zero;
        if (pipFrameCG.Exists())
            pipFrameCG.Alpha = 0f;
        HideAllHotspots();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsEnabled || showHotspotOnly || !hotspot.Exists())
            return;
        if (hotspot.IsVisible())
            Hide();
        else
            Show();
    }

    private void OnUpdateHotspot()
    {
        if (trackedSpot < 0 || trackedSpot >= hotspots.Count || !hotspots[trackedSpot].Exists())
        {
            Log.Warning($"{nameof(PipController)}: hotspot {trackedSpot} does not exist ({hotspots.Count} hotspots); no hotspot is current");
            hotspot = null;
            return;
        }
        hotspot = hotspots[trackedSpot]!;
        hotspot.SetTargetCamera(targetCamera);
        hotspot.UpdatePIPCamera();
        if (showHotspotOnly)
            hotspot.Show();
        else
            hotspot.Hide();
    }

    private void HideAllHotspots()
    {
        for (var i = 0; i < hotspots.Count; i++)
        {
            var spot = hotspots[i];
            if (spot.Exists())
                spot.Hide();
        }
    }

    private void KillFrameTweens()
    {
        if (pipFrame is not null)
            Tweens.Kill(pipFrame);
        if (pipFrameCG is not null)
            Tweens.Kill(pipFrameCG);
    }
}
