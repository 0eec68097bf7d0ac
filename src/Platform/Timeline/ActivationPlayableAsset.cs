namespace Careloom.Platform.Timeline;

/// <summary>A clip of an activation track (it needs no asset; this one may stand in for none).</summary>
public sealed class ActivationPlayableAsset : ClipAsset
{
    /// <inheritdoc />
    public override PlayableNode CreatePlayable(TimelineGraph graph, SceneObject owner) => graph.CreateNode(null);
}
