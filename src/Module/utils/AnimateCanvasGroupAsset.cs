using Careloom.Platform;
using Careloom.Platform.Timeline;

namespace Quenmark.Careloom.Timeline;

/// <summary>A clip of a fade-group alpha track: the alpha it asks for.</summary>
public class AnimateCanvasGroupAsset : ClipAsset
{
    public float Alpha;

    /// <inheritdoc />
    public override PlayableNode CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreateNode(new AnimateCanvasGroupClip { Alpha = Alpha });
}
