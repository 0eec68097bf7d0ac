using Careloom.Platform.Timeline;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Timeline;

/// <summary>
/// Sets the bound fade group's alpha to the weighted sum of the clips' alphas. Not normalised: a blend is the
/// weighted mix, and where no clip is active the alpha is 0.
/// </summary>
public class AnimateCanvasGroupMixerClip : PlayableBehaviour
{
    /// <inheritdoc />
    public override void ProcessFrame(PlayableNode node, FrameData frame, object? binding)
    {
        if (binding is not CanvasGroup group || frame.Weight <= 0f)
            return;
        var alpha = 0f;
        for (var i = 0; i < node.InputCount; i++)
        {
            if (node.GetInputBehaviour<AnimateCanvasGroupClip>(i) is { } clip)
                alpha += node.GetInputWeight(i) * clip.Alpha;
        }
        group.Alpha = alpha;
    }
}
