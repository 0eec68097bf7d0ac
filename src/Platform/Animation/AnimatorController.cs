namespace Careloom.Platform.Animation;

/// <summary>
/// An animation state machine as data: bool parameters, states each playing a clip, and transitions on bool
/// conditions. Transitions are tried in list order; the first that can fire does. Many animators can share one.
/// </summary>
public class AnimatorController : Assets.DataAsset
{
    /// <summary>The bool parameters.</summary>
    public List<AnimatorParameter> Parameters = [];

    /// <summary>The states.</summary>
    public List<AnimatorState> States = [];

    /// <summary>The state entered first; empty for the first state of the list.</summary>
    public string DefaultState = string.Empty;

    /// <summary>The transitions, tried in order.</summary>
    public List<AnimatorTransition> Transitions = [];
}
