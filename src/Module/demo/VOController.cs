using Careloom.Platform;
using Careloom.Platform.Timeline;

namespace Quenmark.Careloom.VO;

/// <summary>Holds one language's voice-over timeline (audio tracks), brought in with that language's voice-over content.</summary>
public class VOController : Component
{
    public TimelineAsset? timelineAsset;
}
