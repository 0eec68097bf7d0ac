using Careloom.Platform.Audio;

namespace Careloom.Platform.Timeline;

/// <summary>A clip of an audio track: the sound it plays on the track's audio source.</summary>
public sealed class AudioPlayableAsset : ClipAsset
{
    /// <summary>The sound played.</summary>
    public AudioClip? Clip;

    /// <summary>Start the sound again when it ends before the clip does.</summary>
    public bool Loop;

    /// <inheritdoc />
    public override double Duration => Clip.Exists() ? Clip.Length : 0d;

    /// <inheritdoc />
    public override PlayableNode CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreateNode(new AudioClipBehaviour(Clip, Loop));
}

/// <summary>The run-time node of an audio clip.</summary>
internal sealed class AudioClipBehaviour(AudioClip? clip, bool loop) : PlayableBehaviour
{
    public AudioClip? Clip { get; } = clip;

    public bool Loop { get; } = loop;
}
