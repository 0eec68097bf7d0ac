using Careloom.Platform.Tweening;

namespace Careloom.Platform;

public sealed partial class World
{
    private TweenRunner? tweens;

    /// <summary>The world's tweens; made on first use and advanced in the frame's tween step.</summary>
    public TweenRunner Tweens
    {
        get
        {
            if (tweens is null)
            {
                tweens = new TweenRunner();
                AddTweenStage(tweens);
            }
            return tweens;
        }
    }

    internal TweenRunner? TweensIfStarted => tweens;
}
