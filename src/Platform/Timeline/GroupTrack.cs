namespace Careloom.Platform.Timeline;

/// <summary>A track that only holds child tracks; muting it leaves all of them out of the next graph.</summary>
public sealed class GroupTrack : TrackAsset
{
    /// <inheritdoc />
    protected internal override bool CanHaveChildren => true;
}
