using Careloom.Platform;
using Careloom.Platform.Animation;

namespace Quenmark.Careloom.Pip;

/// <summary>The floor trail the demonstration shows and hides; its line animator plays "Visible".</summary>
public class WalkTrail : Component
{
    public const string VISIBLE_ANIM_TOGGLE = "Visible";

    /// <summary>The trail line's animation; may be absent.</summary>
    public Animator? lineAnimator;

    public void Show()
    {
        if (lineAnimator.Exists() && !lineAnimator.GetBool(VISIBLE_ANIM_TOGGLE))
            lineAnimator.SetBool(VISIBLE_ANIM_TOGGLE, true);
    }

    public void Hide()
    {
        if (lineAnimator.Exists() && lineAnimator.GetBool(VISIBLE_ANIM_TOGGLE))
            lineAnimator.SetBool(VISIBLE_ANIM_TOGGLE, false);
    }
}
