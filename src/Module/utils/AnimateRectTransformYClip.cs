using System.Numerics;
using Careloom.Platform.Animation;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Timeline;

/// <summary>The run-time node of a vertical move: writes the bound rectangle's anchored y each evaluated frame.</summary>
public class AnimateRectTransformYClip : PlayableBehaviour
{
    public AnimationCurve Curve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public float Start;
    public float Target;

    /// <inheritdoc />
    public override void ProcessFrame(PlayableNode node, FrameData frame, object? binding)
    {
        if (binding is not RectTransform rect || frame.Weight <= 0f)
            return;
        // The clip's time projected one frame ahead, so the last frame of the clip lands on the curve's end.
        var time = node.Time;
        var fraction = node.Duration > 0 ? Math.Clamp((time + (time - node.PreviousTime)) / node.Duration, 0d, 1d) : 1d;
        var value = Curve.Evaluate((float)fraction);
        var position = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(position.X, Start + ((Target - Start) * value));
    }
}
