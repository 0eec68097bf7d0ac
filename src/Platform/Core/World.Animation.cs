using Careloom.Platform.Animation;

namespace Careloom.Platform;

public sealed partial class World
{
    private AnimatorSystem? animation;

    /// <summary>The animators, evaluated in the frame's tween step; made (and added to that step) on first use.</summary>
    internal AnimatorSystem Animation
    {
        get
        {
            if (animation is null)
            {
                animation = new AnimatorSystem();
                AddTweenStage(animation);
            }
            return animation;
        }
    }
}
