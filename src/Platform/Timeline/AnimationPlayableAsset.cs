using Careloom.Platform.Animation;

namespace Careloom.Platform.Timeline;

/// <summary>A clip of an animation track: the animation clip it plays.</summary>
public sealed class AnimationPlayableAsset : ClipAsset
{
    /// <summary>The clip played.</summary>
    public AnimationClip? Clip;

    /// <inheritdoc />
    public override double Duration => Clip.Exists() ? Clip.Duration : 0d;

    /// <inheritdoc />
    public override PlayableNode CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreateNode(new AnimationClipBehaviour(Clip));
}

/// <summary>The run-time node of an animation clip.</summary>
internal sealed class AnimationClipBehaviour(AnimationClip? clip) : PlayableBehaviour
{
    public AnimationClip? Clip { get; } = clip;
}
