using Careloom.Platform.Assets;

namespace Careloom.Platform.Timeline;

/// <summary>A point in time on a track, written inline in its timeline. Derive from it to add a kind of marker.</summary>
[InlineAsset]
public abstract class Marker : DataAsset
{
    /// <summary>Seconds from the start of the timeline.</summary>
    public double Time;
}
