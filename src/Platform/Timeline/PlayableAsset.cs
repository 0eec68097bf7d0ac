using Careloom.Platform.Assets;

namespace Careloom.Platform.Timeline;

/// <summary>Something a timeline player can play: a timeline, or the asset behind one clip.</summary>
public abstract class PlayableAsset : DataAsset
{
    /// <summary>Seconds the asset plays for (0 when it has no length of its own).</summary>
    public virtual double Duration => 0d;
}
