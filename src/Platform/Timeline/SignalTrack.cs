namespace Careloom.Platform.Timeline;

/// <summary>A track of signal emitters, bound to the receiver they notify.</summary>
public sealed class SignalTrack : TrackAsset
{
    /// <inheritdoc />
    public override Type? BindingType => typeof(SignalReceiver);
}
