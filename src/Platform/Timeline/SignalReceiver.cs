namespace Careloom.Platform.Timeline;

/// <summary>
/// Reacts to signals: a signal track bound to it (or to its object), or the marker row of a player on its object,
/// sends it the signals playback passes, and it invokes the listeners wired for each.
/// </summary>
public sealed class SignalReceiver : Component
{
    /// <summary>One reaction per signal; the first for a signal wins.</summary>
    public List<SignalReaction> Reactions = [];

    /// <summary>The reaction wired to <paramref name="signal"/>, or null.</summary>
    public SignalReaction? GetReaction(SignalAsset signal)
    {
        foreach (var reaction in Reactions)
        {
            if (reaction is not null && ReferenceEquals(reaction.Signal, signal))
                return reaction;
        }
        return null;
    }

    /// <summary>Invokes the listeners wired to the emitter's signal (nothing while disabled or inactive).</summary>
    public void OnNotify(SignalEmitter emitter)
    {
        if (!IsActiveAndEnabled || emitter is null || !emitter.Signal.Exists())
            return;
        GetReaction(emitter.Signal)?.Reaction.Invoke();
    }
}
