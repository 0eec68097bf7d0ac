using Careloom.Platform.Timeline;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Timeline;

/// <summary>A track bound to a UI rectangle whose clips move it vertically (default mixing: each clip writes in turn).</summary>
public class AnimateRectTransformYTrack : TrackAsset
{
    /// <inheritdoc />
    public override Type? BindingType => typeof(RectTransform);

    /// <inheritdoc />
    protected override Type? ClipAssetType => typeof(AnimateRectTransformYAsset);

    /// <inheritdoc />
    protected override bool AllowsBlending => true;
}
