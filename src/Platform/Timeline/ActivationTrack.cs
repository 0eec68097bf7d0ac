/*
 * Switches a scene object on and off from the weights of a track's clips. CreateTrackMixer copies
 * PostPlayback into an ActivationMixer, so a later change to the field does not reach a mixer
 * already made. ProcessFrame sets the bound object's state and remembers that object; OnGraphStop
 * then applies the copied choice to it.
 */
namespace Careloom.Platform.Timeline;

/// <summary>Keeps a bound scene object active while one of its clips is active, and inactive elsewhere.</summary>
public sealed class ActivationTrack : TrackAsset
{
    /// <summary>What the object is left as when the graph stops.</summary>
    public ActivationPostPlayback PostPlayback;

    /// <inheritdoc />
    public override Type? BindingType => typeof(SceneObject);

    /// <inheritdoc />
    protected internal override Type? ClipAssetType => typeof(ActivationPlayableAsset);

    /// <inheritdoc />
    protected internal override bool ClipAssetRequired => false;

    /// <inheritdoc />
    public override PlayableNode CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        graph.CreateNode(new ActivationMixer(PostPlayback), inputCount);

    private sealed class ActivationMixer(ActivationPostPlayback postPlayback) : PlayableBehaviour
    {
        private SceneObject? target;
        private bool initial;

        public override void ProcessFrame(PlayableNode node, FrameData frame, object? binding)
        {
            var bound = binding as SceneObject;
            if (!bound.Exists())
                return;
            // Runs only when the binding changes, and before SetActive below: read on later
            // frames, the state would be the track's own output and Revert would restore that.
            if (!ReferenceEquals(bound, target))
            {
                target = bound;
                initial = bound.ActiveSelf;
            }
            var active = false;
            // Weight is a switch here, not a blend: 0 and 0.2 give active, while all zeros or no
            // inputs give inactive.
            for (var i = 0; i < node.InputCount && !active; i++)
                active = node.GetInputWeight(i) > 0f;
            if (bound.ActiveSelf != active)
                bound.SetActive(active);
        }

        public override void OnGraphStop(PlayableNode node)
        {
            if (!target.Exists())
                return;
            // LeaveAsIs matches no case, so the state from the last ProcessFrame stays.
            switch (postPlayback)
            {
                case ActivationPostPlayback.Active:
                    target.SetActive(true);
                    break;
                case ActivationPostPlayback.Inactive:
                    target.SetActive(false);
                    break;
                case ActivationPostPlayback.Revert:
                    target.SetActive(initial);
                    break;
            }
            // Makes the next ProcessFrame capture a fresh initial state if the graph runs again.
            target = null;
        }
    }
}
