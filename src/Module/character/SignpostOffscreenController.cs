using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;
using Careloom.Platform.Tweening;
using Careloom.Platform.UI;
using Quenmark.Careloom.Data;

namespace Quenmark.Careloom.Signpost;

/// <summary>
/// The off-screen prompt: shown, with an arrow pointing the way back, while the tracked target has left the AR
/// camera's view; hidden in non-AR mode and while a menu is open.
/// </summary>
public class SignpostOffscreenController : Component
{
    /// <summary>The trackable targets, numbered from 1 in list order.</summary>
    public List<SignpostTarget?> targets = [];

    /// <summary>The prompt, holding the background and the arrow.</summary>
    public CanvasGroup? promptCG;

    /// <summary>The prompt's background; its width places the arrow.</summary>
    public RectTransform? promptBkgRT;

    public RectTransform? arrowRT;

    /// <summary>The pivot that turns the arrow.</summary>
    public RectTransform? arrowPivoRT;

    /// <summary>Duration of the prompt fades, in seconds.</summary>
    public float tweenSpeed = 0.3f;

    /// <summary>Delay before the prompt fades in, in seconds.</summary>
    public float tweenDelay = 1f;

    public Ease tweenEaseShow = Ease.OutQuad;

    public Ease tweenEaseHide = Ease.InQuad;

    private Camera? targetCamera;
    private int trackedTarget;
    private AppData? appData;
    private bool isPromptVisible;

    /// <summary>The tracked target's number (from 1; 0 for none).</summary>
    public int TrackedTarget => trackedTarget;

    /// <summary>The prompt is shown or fading in.</summary>
    public bool IsPromptVisible => isPromptVisible;

    public void Initialize(AppData? appData)
    {
        this.appData = appData;
        trackedTarget = 1;
        targetCamera = appData?.CameraData.ARCamera;
    }

    /// <summary>Tracks target number <paramref name="target"/> (from 1); 0 switches the signpost off.</summary>
    public void TrackTarget(int target) => trackedTarget = target;

    /// <summary>Fades the prompt in after the delay.</summary>
    public void Show()
    {
        if (isPromptVisible)
            return;
        isPromptVisible = true;
        if (!promptCG.Exists())
            return;
        Tweens.Kill(promptCG);
        Tweens.Fade(promptCG, 1f, tweenSpeed).SetEase(tweenEaseShow).SetDelay(tweenDelay);
    }

    /// <summary>Fades the prompt out at once.</summary>
    public void Hide()
    {
        if (!isPromptVisible)
            return;
        isPromptVisible = false;
        if (!promptCG.Exists())
            return;
        Tweens.Kill(promptCG);
        Tweens.Fade(promptCG, 0f, tweenSpeed).SetEase(tweenEaseHide);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        isPromptVisible = false;
        if (!promptCG.Exists())
            return;
        Tweens.Kill(promptCG);
        promptCG.Alpha = 0f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (trackedTarget <= 0 || trackedTarget > targets.Count || MustHide())
        {
            Hide();
            return;
        }
        var target = targets[trackedTarget - 1];
        if (!target.Exists())
        {
            Hide();
            return;
        }
        target.SetTargetCamera(targetCamera);
        if (target.IsVisible())
        {
            Hide();
            return;
        }
        UpdateArrow(target.GetArrowAngle());
        Show();
    }

    // Non-AR mode (or a screen on the non-AR camera) and open menus; skipped until the shared data is given.
    private bool MustHide()
    {
        if (appData is null)
            return false;
        var arCamera = appData.CameraData.ARCamera;
        if (!arCamera.Exists() || !arCamera.Enabled)
            return true;
        return appData.MenuData.IsActive || appData.ARData.IsTrackingLostMenuActive || appData.DemoData.IsMenuActive;
    }

    private void UpdateArrow(float angle)
    {
        var side = angle >= 0f ? 1f : -1f;
        if (arrowPivoRT is not null && arrowPivoRT.SceneObject.Exists())
            arrowPivoRT.LocalRotation = MathUtil.AngleAxis(MathF.Abs(angle) - 90f, Vector3.UnitZ);
        if (arrowRT is null || !arrowRT.SceneObject.Exists())
            return;
        arrowRT.LocalScale = new Vector3(side, 1f, 1f);
        var halfWidth = promptBkgRT is not null && promptBkgRT.SceneObject.Exists() ? promptBkgRT.Rect.Width * 0.5f : 0f;
        arrowRT.AnchoredPosition = new Vector2(side * halfWidth, arrowRT.AnchoredPosition.Y);
    }
}
