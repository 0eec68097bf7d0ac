namespace Careloom.Platform.Tweening;

/// <summary>The easing functions.</summary>
public static class Easing
{
    /// <summary>The eased progress for progress <paramref name="t"/>, clamped to 0..1 (NaN counts as 0).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = float.IsNaN(t) ? 0f : MathUtil.Clamp01(t);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t)),
            _ => t,
        };
    }
}
