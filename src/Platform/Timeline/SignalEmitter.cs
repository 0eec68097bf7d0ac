namespace Careloom.Platform.Timeline;

/// <summary>A marker that sends its signal to the track's receivers when playback passes it (not when the play head jumps).</summary>
public sealed class SignalEmitter : Marker
{
    /// <summary>The signal sent.</summary>
    public SignalAsset? Signal;
}
