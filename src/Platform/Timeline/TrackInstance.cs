/*
 * Turns one track asset into playable nodes and drives them for a player's graph. Create keeps the
 * usable clips, sorts them, makes their nodes and the mixer, works out the fades and binds the
 * target. Start then notifies the behaviours, Evaluate runs for each time step, and Stop pauses
 * whatever is still active before ending the nodes. Within Evaluate, clips go first and the mixer
 * last, so the mixer sees the weights and times just set. Exceptions from behaviours are logged
 * here and do not reach the caller.
 */
using Careloom.Platform.Logging;

namespace Careloom.Platform.Timeline;

/// <summary>One track in a player's graph: its binding, its mixer node and its clips' nodes in time order.</summary>
internal sealed class TrackInstance
{
    /// <summary>
    /// Sorted by start time. The nodes and both ease arrays run parallel to it: index i is the same
    /// clip in all four, and also its mixer input.
    /// </summary>
    private TimelineClip[] clips = [];
    private PlayableNode[] nodes = [];
    private double[] easeIns = [];
    private double[] easeOuts = [];
    /// <summary>
    /// Set by the first exception in Evaluate and not cleared, so later evaluations return at once.
    /// Stop ignores it, so nodes left active still get their pause.
    /// </summary>
    private bool failed;

    private TrackInstance(TrackAsset track, bool markerRow)
    {
        Track = track;
        IsMarkerRow = markerRow;
    }

    public TrackAsset Track { get; }

    /// <summary>True for the timeline's own marker row, whose signals go to the player's object.</summary>
    public bool IsMarkerRow { get; }

    public PlayableNode Mixer { get; private set; } = null!;

    /// <summary>The bound object as the track's binding type, or null.</summary>
    public object? Binding { get; private set; }

    /// <summary>Where the track's signals go.</summary>
    public SignalReceiver[] Receivers { get; private set; } = [];

    public static TrackInstance Create(TimelineGraph graph, TrackAsset track, SceneObject owner, bool markerRow)
    {
        var instance = new TrackInstance(track, markerRow);
        var sorted = new List<TimelineClip>();
        foreach (var clip in track.Clips)
        {
            if (clip is not null && double.IsFinite(clip.Start) && double.IsFinite(clip.Duration) && clip.Duration > 0d)
                sorted.Add(clip);
        }
        // The blend lengths below compare each clip with its neighbours, which only works in start
        // order.
        sorted.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        instance.clips = [.. sorted];
        instance.nodes = new PlayableNode[sorted.Count];
        instance.easeIns = new double[sorted.Count];
        instance.easeOuts = new double[sorted.Count];
        instance.Mixer = track.CreateTrackMixer(graph, owner, sorted.Count) ?? graph.CreateNode(null, sorted.Count);
        for (var i = 0; i < sorted.Count; i++)
        {
            var clip = sorted[i];
            // A missing asset, or one that returns no node, gets a node without behaviour, which
            // keeps the arrays aligned.
            var node = clip.Asset.Exists() ? clip.Asset.CreatePlayable(graph, owner) ?? graph.CreateNode(null) : graph.CreateNode(null);
            // Measured in the clip's local time: 4 s on the timeline at time scale 2 is 8 s of
            // content.
            node.Duration = clip.Duration * clip.TimeScale;
            instance.nodes[i] = node;
            // A custom mixer may have fewer inputs than clips; the extra clips are not connected
            // but are still evaluated.
            if (i < instance.Mixer.InputCount)
                instance.Mixer.SetInput(i, node);
            // A clip blends in over its overlap with the one before and out over its overlap with the one after.
            var blendIn = i > 0 && track.AllowsBlending ? sorted[i - 1].End - clip.Start : 0d;
            // Clips at 0-5 s and 4-8 s give the first a 1 s fade out and the second a 1 s fade in,
            // so each weighs 0.5 at 4.5 s. Without an overlap the authored ease applies.
            var blendOut = i + 1 < sorted.Count && track.AllowsBlending ? clip.End - sorted[i + 1].Start : 0d;
            instance.easeIns[i] = blendIn > 0d ? blendIn : clip.EaseInDuration;
            instance.easeOuts[i] = blendOut > 0d ? blendOut : clip.EaseOutDuration;
        }
        instance.Bind(markerRow ? owner : graph.Player.BindingFor(track), owner);
        return instance;
    }

    /// <summary>Takes a new bound object (converted to the track's binding type).</summary>
    public void Bind(object? value, SceneObject owner)
    {
        Binding = IsMarkerRow ? owner : TimelineBindings.Convert(value, Track.BindingType);
        Receivers = TimelineBindings.ReceiversOf(IsMarkerRow ? owner : value);
    }

    public void Start()
    {
        // One guard covers the whole pass, so a behaviour that throws also keeps the later ones
        // and the mixer from being notified.
        Guard(static (self, _) =>
        {
            for (var i = 0; i < self.nodes.Length; i++)
                self.nodes[i].Behaviour?.OnGraphStart(self.nodes[i]);
            self.Mixer.Behaviour?.OnGraphStart(self.Mixer);
        }, default);
    }

    public void Stop(FrameData frame)
    {
        Guard(static (self, f) =>
        {
            for (var i = 0; i < self.nodes.Length; i++)
            {
                var node = self.nodes[i];
                if (node.IsActive)
                {
                    // Cleared before the callback, so a node whose pause throws is not left marked
                    // active.
                    node.IsActive = false;
                    node.Behaviour?.OnBehaviourPause(node, f.WithWeight(0f));
                }
            }
            for (var i = 0; i < self.nodes.Length; i++)
                self.nodes[i].Behaviour?.OnGraphStop(self.nodes[i]);
            self.Mixer.Behaviour?.OnGraphStop(self.Mixer);
        }, frame);
    }

    public void Evaluate(double time, double previousTime, double duration, FrameData frame)
    {
        if (failed)
            return;
        try
        {
            // After a seek the previous time equals the current one, so clips do not see the jump
            // as elapsed playback.
            EvaluateClips(time, frame.Seeked ? time : previousTime, duration, frame);
            Mixer.Behaviour?.ProcessFrame(Mixer, frame.WithWeight(1f), Binding);
        }
        catch (Exception e)
        {
            // Once per graph: a track that throws every frame would fill the log.
            failed = true;
            Log.Exception(e, $"{Mixer.Graph.Player.Describe()}: track '{Track.Name}' failed and is left out until the graph is rebuilt");
        }
    }

    private void EvaluateClips(double time, double previousTime, double duration, FrameData frame)
    {
        for (var i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            var node = nodes[i];
            // Half-open, so two clips back to back are never both active; the timeline's very end still shows its last clip.
            var active = time >= clip.Start && (time < clip.End || (time <= clip.End && clip.End >= duration));
            var weight = active ? Weight(i, time) : 0f;
            node.PreviousTime = LocalTime(clip, previousTime);
            node.Time = LocalTime(clip, time);
            if (i < Mixer.InputCount)
                Mixer.SetInputWeight(i, weight);
            var clipFrame = frame.WithWeight(weight);
            // Play and pause are sent only when the active state changes; play comes before the
            // clip's first processed frame.
            if (active != node.IsActive)
            {
                node.IsActive = active;
                if (active)
                    node.Behaviour?.OnBehaviourPlay(node, clipFrame);
                else
                    node.Behaviour?.OnBehaviourPause(node, clipFrame);
            }
            if (active)
                node.Behaviour?.ProcessFrame(node, clipFrame, Binding);
        }
    }

    /// <summary>
    /// Time outside the clip is held at its nearest edge. With start 2, duration 4, clip-in 1 and
    /// time scale 2, time 3 gives 3 and time 10 gives 9.
    /// </summary>
    private static double LocalTime(TimelineClip clip, double time) =>
        clip.ClipIn + (Math.Clamp(time - clip.Start, 0d, clip.Duration) * clip.TimeScale);

    /// <summary>
    /// Where both fades cover the same moment the lower one wins: a 0-2 s clip with ease in 2 and
    /// ease out 1 gives min(0.75, 0.5) = 0.5 at 1.5 s.
    /// </summary>
    private float Weight(int index, double time)
    {
        var clip = clips[index];
        var weight = 1d;
        var easeIn = easeIns[index];
        var easeOut = easeOuts[index];
        if (easeIn > 0d && time < clip.Start + easeIn)
            weight = (time - clip.Start) / easeIn;
        if (easeOut > 0d && time > clip.End - easeOut)
            weight = Math.Min(weight, (clip.End - time) / easeOut);
        return (float)Math.Clamp(weight, 0d, 1d);
    }

    /// <summary>
    /// Unlike the catch in Evaluate, this one leaves the track enabled after logging.
    /// </summary>
    private void Guard(Action<TrackInstance, FrameData> action, FrameData frame)
    {
        try
        {
            action(this, frame);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Mixer.Graph.Player.Describe()}: track '{Track.Name}'");
        }
    }
}
