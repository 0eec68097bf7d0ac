using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Timeline;

namespace Quenmark.Careloom.Timeline;

/// <summary>A clip that moves a UI rectangle's anchored y from <see cref="Start"/> to <see cref="Target"/> along <see cref="Curve"/>.</summary>
public class AnimateRectTransformYAsset : ClipAsset
{
    public float Start;
    public float Target;

    /// <summary>Progress over the clip (0..1 in time); constant at 1 unless edited, so the element goes straight to the target.</summary>
    public AnimationCurve Curve = AnimationCurve.Linear(0f, 1f, 1f, 1f);

    /// <inheritdoc />
    public override PlayableNode CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreateNode(new AnimateRectTransformYClip { Curve = Curve, Start = Start, Target = Target });
}
