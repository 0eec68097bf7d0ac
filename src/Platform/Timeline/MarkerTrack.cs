namespace Careloom.Platform.Timeline;

/// <summary>A track of markers only (a timeline's own marker row is one); its signals go to the player's object.</summary>
public sealed class MarkerTrack : TrackAsset
{
}
