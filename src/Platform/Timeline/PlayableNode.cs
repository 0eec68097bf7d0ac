namespace Careloom.Platform.Timeline;

/// <summary>
/// A run-time node of a player's graph: a clip (its local time, previous time and duration) or a track's mixer (its
/// inputs, one per clip in time order, and their weights).
/// </summary>
public sealed class PlayableNode
{
    private readonly PlayableNode?[] inputs;
    private readonly float[] weights;

    internal PlayableNode(TimelineGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        inputs = new PlayableNode?[Math.Max(0, inputCount)];
        weights = new float[inputs.Length];
    }

    /// <summary>The graph the node belongs to.</summary>
    public TimelineGraph Graph { get; }

    /// <summary>The node's code, or null for a node that only carries time.</summary>
    public PlayableBehaviour? Behaviour { get; }

    /// <summary>Seconds of local time (into the clip's asset) at this evaluation.</summary>
    public double Time { get; internal set; }

    /// <summary>Local time where the play head was before this step; <see cref="Time"/> after a jump or for an evaluation on request.</summary>
    public double PreviousTime { get; internal set; }

    /// <summary>The clip's length in local time.</summary>
    public double Duration { get; internal set; }

    /// <summary>True while the play head is inside the clip.</summary>
    public bool IsActive { get; internal set; }

    /// <summary>Number of inputs.</summary>
    public int InputCount => inputs.Length;

    /// <summary>The input at <paramref name="index"/>.</summary>
    public PlayableNode? GetInput(int index) => inputs[index];

    /// <summary>The weight of the input at <paramref name="index"/> in this evaluation (0 where its clip is not active).</summary>
    public float GetInputWeight(int index) => weights[index];

    /// <summary>The behaviour of the input at <paramref name="index"/> as <typeparamref name="T"/>, or null.</summary>
    public T? GetInputBehaviour<T>(int index)
        where T : PlayableBehaviour => inputs[index]?.Behaviour as T;

    internal void SetInput(int index, PlayableNode node) => inputs[index] = node;

    internal void SetInputWeight(int index, float weight) => weights[index] = weight;
}
