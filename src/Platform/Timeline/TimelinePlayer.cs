using Careloom.Platform.Animation;
using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;

namespace Careloom.Platform.Timeline;

/// <summary>
/// Plays a timeline in the frame's timeline stage (after routines, before animators). The player owns its clock:
/// setting <see cref="Time"/> jumps, and the tracks are evaluated at the new time rather than replayed; signals fire
/// only when playback passes them. The graph is built on play, evaluate or rebuild, and muting takes effect there.
/// Nothing it drives can throw out of a frame: faults are logged.
/// </summary>
public sealed partial class TimelinePlayer : Component, IContentValidation
{
    /// <summary>What happens at the end of the timeline.</summary>
    public TimelineWrapMode ExtrapolationMode = TimelineWrapMode.Hold;

    /// <summary>Start playing when enabled.</summary>
    public bool PlayOnAwake;

    /// <summary>Where the play head goes when the player stops.</summary>
    public double InitialTime;

    /// <summary>Authored bindings, by track path.</summary>
    public List<TrackBinding> Bindings = [];

    [Serialized]
    private PlayableAsset? playableAsset;

    private readonly Dictionary<TrackAsset, object?> bindings = new(ReferenceEqualityComparer.Instance);
    private readonly PlayerClock clock = new();
    private EventCursor cursor;
    private int seenSeeks;
    private bool evaluationPending;
    private bool warnedNotTimeline;
    private bool heldAtEnd;

    /// <summary>Raised when playback starts or resumes.</summary>
    public event Action<TimelinePlayer>? Played;

    /// <summary>Raised when playback pauses.</summary>
    public event Action<TimelinePlayer>? Paused;

    /// <summary>Raised when playback stops (by <see cref="Stop"/>, or at the end with <see cref="TimelineWrapMode.None"/>).</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>The asset played. Setting another discards the graph and stops the player.</summary>
    public PlayableAsset? PlayableAsset
    {
        get => playableAsset;
        set
        {
            if (ReferenceEquals(value, playableAsset))
                return;
            Stop();
            playableAsset = value;
            warnedNotTimeline = false;
        }
    }

    /// <summary>The played asset when it is a timeline.</summary>
    public TimelineAsset? TimelineAsset => playableAsset as TimelineAsset;

    /// <summary>The player's clock: time, speed and whether it advances.</summary>
    public PlayerClock Clock => clock;

    /// <summary>The play head in seconds; setting it jumps (the next evaluation samples there and no signal fires).</summary>
    public double Time
    {
        get => clock.Time;
        set
        {
            clock.Seek(value);
            cursor.Seek((float)clock.Time);
        }
    }

    /// <summary>The timeline's duration in seconds (0 without a timeline).</summary>
    public double Duration => TimelineAsset.Exists() ? TimelineAsset.Duration : 0d;

    /// <summary>Whether the player plays.</summary>
    public PlayState State { get; private set; }

    /// <summary>The built graph, or null before the first play, evaluate or rebuild and after a stop.</summary>
    public TimelineGraph? Graph { get; private set; }

    /// <summary>Starts playing from the play head (building the graph if needed), or resumes after a pause.</summary>
    public void Play()
    {
        if (!EnsureGraph() || State == PlayState.Playing)
            return;
        // Starting afresh passes what sits exactly at the start; resuming and jumping do not.
        if (State == PlayState.Stopped)
            cursor.Seek((float)clock.Time, inclusive: true);
        State = PlayState.Playing;
        clock.Paused = false;
        Raise(Played);
    }

    /// <summary>Holds the play head and the graph; sound stops.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing)
            return;
        State = PlayState.Paused;
        clock.Paused = true;
        EvaluateGraph(0d);
        Raise(Paused);
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (State == PlayState.Paused)
            Play();
    }

    /// <summary>Stops: the graph is discarded (its tracks let go), the play head goes to <see cref="InitialTime"/> and the speed back to 1.</summary>
    public void Stop()
    {
        var was = State;
        DestroyGraph();
        State = PlayState.Stopped;
        clock.Paused = true;
        clock.Speed = 1d;
        Time = InitialTime;
        if (was != PlayState.Stopped)
            Raise(Stopped);
    }

    /// <summary>Evaluates the tracks at the play head now (building the graph if needed); no signal fires.</summary>
    public void Evaluate()
    {
        if (EnsureGraph())
            EvaluateGraph(0d);
    }

    /// <summary>Evaluates the tracks at the play head in the next timeline stage, playing or not.</summary>
    public void DeferredEvaluate() => evaluationPending = true;

    /// <summary>Builds the graph again from the asset (muting and bindings as they are now), keeping time, speed and state.</summary>
    public void RebuildGraph()
    {
        DestroyGraph();
        EnsureGraph();
    }

    /// <summary>Binds <paramref name="track"/> to an object, component or transform; a built graph takes it at once.</summary>
    public void SetGenericBinding(TrackAsset track, object? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        bindings[track] = value;
        Graph?.InstanceOf(track)?.Bind(value, SceneObject);
    }

    /// <summary>What <paramref name="track"/> is bound to: set in code, else authored, else null.</summary>
    public object? GetGenericBinding(TrackAsset track) => BindingFor(track);

    internal object? BindingFor(TrackAsset track)
    {
        if (bindings.TryGetValue(track, out var value))
            return value;
        var timeline = TimelineAsset;
        if (!timeline.Exists())
            return null;
        foreach (var binding in Bindings)
        {
            if (binding is not null && ReferenceEquals(timeline.FindTrack(binding.Track), track))
                return binding.Target;
        }
        return null;
    }

    /// <inheritdoc />
    public bool Validate(ContentValidationContext context, out string problem)
    {
        problem = string.Empty;
        if (Bindings.Count == 0)
            return true;
        if (playableAsset is not TimelineAsset timeline)
        {
            problem = "bindings need a timeline to play";
            return false;
        }
        for (var i = 0; i < Bindings.Count; i++)
        {
            var binding = Bindings[i];
            var track = binding is null ? null : timeline.FindTrack(binding.Track);
            if (track is null)
            {
                problem = $"binding {i} names track '{binding?.Track}', which timeline '{timeline.Name}' does not have";
                return false;
            }
            if (binding!.Target is not null && track.BindingType is { } type && TimelineBindings.Convert(binding.Target, type) is null)
            {
                problem = $"binding {i}: track '{binding.Track}' drives a {type.Name}, and {binding.Target.Describe()} has none";
                return false;
            }
        }
        return true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        World?.Timelines.Register(this);
        if (PlayOnAwake)
            Play();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        World?.Timelines.Unregister(this);
        Stop();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Stop();

    private void Raise(Action<TimelinePlayer>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()} play-state listener");
        }
    }

    private bool EnsureGraph()
    {
        if (Graph is { IsValid: true })
            return true;
        if (!playableAsset.Exists() || playableAsset is not TimelineAsset timeline)
        {
            if (!warnedNotTimeline)
            {
                warnedNotTimeline = true;
                Log.Warning($"{Describe()}: {(playableAsset.Exists() ? $"'{playableAsset.Name}' is not a timeline" : "no timeline to play")}");
            }
            return false;
        }
        var graph = new TimelineGraph(this, timeline, clock);
        graph.Build(SceneObject);
        Graph = graph;
        seenSeeks = clock.SeekCount;
        return true;
    }

    private void DestroyGraph()
    {
        var graph = Graph;
        Graph = null;
        graph?.Destroy(Frame(0d));
    }

    private FrameData Frame(double delta)
    {
        var seeked = seenSeeks != clock.SeekCount;
        seenSeeks = clock.SeekCount;
        // Held on the last frame, the play head no longer moves: sound stops as it does at speed 0.
        return new FrameData(1f, delta, clock.Speed, State == PlayState.Playing && clock.Speed != 0d && !heldAtEnd, seeked);
    }

    private void EvaluateGraph(double delta)
    {
        var graph = Graph;
        if (graph is null)
            return;
        try
        {
            graph.Evaluate(clock.Time, clock.Time - delta, Frame(delta));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()} evaluation");
        }
    }
}
