namespace Careloom.Platform.Animation;

/// <summary>
/// A move from one state (or from any state) to another when all conditions hold and, if set, the source state
/// has played past its exit time; the two poses blend over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The source state's name; empty for any state (never to the state it is already in).</summary>
    public string From = string.Empty;

    /// <summary>The destination state's name.</summary>
    public string To = string.Empty;

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration = 0.25f;

    /// <summary>The source state's normalised time (1 = one clip length) after which the transition may fire; negative for none.</summary>
    public float ExitTime = -1f;

    /// <summary>Bool conditions that must all hold.</summary>
    public List<AnimatorCondition> Conditions = [];
}
