using Careloom.Platform.Events;

namespace Careloom.Platform.Timeline;

/// <summary>What a receiver does for one signal.</summary>
public sealed class SignalReaction
{
    /// <summary>The signal reacted to.</summary>
    public SignalAsset? Signal;

    /// <summary>The wired listeners invoked when it arrives.</summary>
    public WiredEvent Reaction = new();
}
