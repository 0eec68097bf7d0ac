using Careloom.Platform.Timeline;

namespace Quenmark.Careloom.Timeline;

/// <summary>The run-time node of one alpha clip; the track's mixer reads it.</summary>
public class AnimateCanvasGroupClip : PlayableBehaviour
{
    public float Alpha;
}
