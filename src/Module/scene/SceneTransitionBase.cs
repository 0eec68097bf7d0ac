using Careloom.Platform;
using Careloom.Platform.Tweening;

namespace Quenmark.Careloom.Scene;

/// <summary>
/// A transition that covers the screen while scenes load. The base does nothing and never calls back; a
/// transition the scene manager uses must call <c>onComplete</c> once the screen is covered, since the manager
/// waits for it.
/// </summary>
public abstract class SceneTransitionBase : Component
{
    /// <summary>Seconds a fade takes.</summary>
    public float tweenSpeed = 0.5f;

    /// <summary>The easing of the covering fade.</summary>
    public Ease tweenEase = Ease.InOutQuad;

    /// <summary>Covers the screen, then calls <paramref name="onComplete"/>.</summary>
    public virtual void Show(Action? onComplete)
    {
    }

    /// <summary>Uncovers the screen, then calls <paramref name="onComplete"/>.</summary>
    public virtual void Hide(Action? onComplete)
    {
    }
}
