namespace Careloom.Platform.Timeline;

/// <summary>
/// The code of a run-time node: a clip's behaviour, or a track's mixer. The player calls these from its frame
/// stage; what they throw is logged and the frame goes on.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>The graph was built (or rebuilt).</summary>
    public virtual void OnGraphStart(PlayableNode node)
    {
    }

    /// <summary>The graph is being discarded (stop, rebuild, another asset, the player destroyed).</summary>
    public virtual void OnGraphStop(PlayableNode node)
    {
    }

    /// <summary>A clip's node became active: the play head entered the clip.</summary>
    public virtual void OnBehaviourPlay(PlayableNode node, FrameData frame)
    {
    }

    /// <summary>A clip's node stopped being active: the play head left the clip, or the graph stops.</summary>
    public virtual void OnBehaviourPause(PlayableNode node, FrameData frame)
    {
    }

    /// <summary>
    /// One evaluation. A clip's behaviour is called while its clip is active, with its weight as
    /// <see cref="FrameData.Weight"/>; a mixer is called at every evaluation, after its clips, with the track's
    /// weight (1). <paramref name="binding"/> is the track's bound object, already of the track's binding type, or null.
    /// </summary>
    public virtual void ProcessFrame(PlayableNode node, FrameData frame, object? binding)
    {
    }
}
