using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Tweening;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Scene;

/// <summary>A full-screen tint that fades in to cover a load and out to uncover it, taking the loading indicator with it.</summary>
public class SceneTransitionFade : SceneTransitionBase
{
    /// <summary>The transition's canvas; its object is on only while the tint fades or covers.</summary>
    public Canvas? canvas;

    /// <summary>The fade group covering the screen.</summary>
    public CanvasGroup? screenTint;

    /// <summary>The fade group of the loading indicator, faded out with every hide.</summary>
    public CanvasGroup? loadingCanvas;

    /// <summary>Stops any fade of the tint and fades it from where it is to opaque; the canvas comes on when the fade begins.</summary>
    public override void Show(Action? onComplete)
    {
        if (!screenTint.Exists())
        {
            // Nothing to fade: going on uncovered beats waiting for a cover that never comes.
            Log.Warning($"{Describe()}: no screen tint to show; the screen is not covered");
            onComplete?.Invoke();
            return;
        }
        Tweens.Kill(screenTint);
        Tweens.Fade(screenTint, 1f, tweenSpeed)
            .SetEase(tweenEase)
            .OnStart(() => SetCanvasActive(true))
            .OnComplete(onComplete);
    }

    /// <summary>
    /// Stops any fade of the tint and fades it out (always quadratic in-out), switching the canvas off at the end;
    /// the loading group fades out alongside with the default easing.
    /// </summary>
    public override void Hide(Action? onComplete)
    {
        if (!screenTint.Exists())
        {
            Log.Warning($"{Describe()}: no screen tint to hide");
            SetCanvasActive(false);
            onComplete?.Invoke();
            return;
        }
        Tweens.Kill(screenTint);
        Tweens.Fade(screenTint, 0f, tweenSpeed)
            .SetEase(Ease.InOutQuad)
            .OnStart(() => SetCanvasActive(true))
            .OnComplete(() =>
            {
                SetCanvasActive(false);
                onComplete?.Invoke();
            });
        if (loadingCanvas.Exists())
            Tweens.Fade(loadingCanvas, 0f, tweenSpeed);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (screenTint.Exists())
            screenTint.Alpha = 0f;
        SetCanvasActive(false);
    }

    private void SetCanvasActive(bool active)
    {
        if (canvas.Exists())
            canvas.SceneObject.SetActive(active);
    }
}
