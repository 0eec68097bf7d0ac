using Careloom.Platform;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Timeline;

/// <summary>A track bound to a fade group whose alpha follows the clips, blended where they overlap.</summary>
public class AnimateCanvasGroupTrack : TrackAsset
{
    /// <inheritdoc />
    public override Type? BindingType => typeof(CanvasGroup);

    /// <inheritdoc />
    protected override Type? ClipAssetType => typeof(AnimateCanvasGroupAsset);

    /// <inheritdoc />
    protected override bool AllowsBlending => true;

    /// <inheritdoc />
    public override PlayableNode CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        graph.CreateNode(new AnimateCanvasGroupMixerClip(), inputCount);
}
