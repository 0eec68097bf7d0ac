using Careloom.Platform.Audio;
using Careloom.Platform.Scenes;

namespace Careloom.Platform.Timeline;

/// <summary>
/// Plays its clips on a bound audio source in step with the play head: a clip starts where the play head is in
/// it, a jump moves the sound along, and the sound stops outside clips, when the player pauses and while its
/// speed is 0. Several tracks may share one source; each stops only the sound it started.
/// </summary>
public sealed class AudioTrack : TrackAsset
{
    /// <summary>How far, in seconds, the sound may drift from the play head before it is moved back in step.</summary>
    public const double SyncTolerance = 0.1d;

    /// <inheritdoc />
    public override Type? BindingType => typeof(AudioSource);

    /// <inheritdoc />
    protected internal override Type? ClipAssetType => typeof(AudioPlayableAsset);

    /// <inheritdoc />
    public override PlayableNode CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        graph.CreateNode(new AudioMixer(), inputCount);

    /// <inheritdoc />
    protected internal override bool ValidateClip(TimelineClip clip, ContentValidationContext context, out string problem)
    {
        var sound = ((AudioPlayableAsset)clip.Asset!).Clip;
        if (!sound.Exists())
        {
            problem = "the audio clip asset plays no sound (its Clip is missing)";
            return false;
        }
        var path = sound.SourcePath;
        var exists = string.IsNullOrEmpty(path) || (Path.IsPathRooted(path) ? File.Exists(path) : context.FileExists(path));
        problem = exists ? string.Empty : $"audio file '{path}' of sound '{sound.Name}' is missing";
        return exists;
    }

    private sealed class AudioMixer : PlayableBehaviour
    {
        private AudioSource? source;
        private AudioClip? playing;

        public override void ProcessFrame(PlayableNode node, FrameData frame, object? binding)
        {
            var bound = binding as AudioSource;
            if (!ReferenceEquals(bound, source))
            {
                StopOwn();
                source = bound;
            }
            if (bound is null || !bound.Exists())
                return;
            AudioClipBehaviour? active = null;
            var time = 0d;
            for (var i = 0; i < node.InputCount; i++)
            {
                if (node.GetInputWeight(i) > 0f && node.GetInputBehaviour<AudioClipBehaviour>(i) is { } behaviour)
                {
                    active = behaviour;
                    time = node.GetInput(i)!.Time;
                    break;
                }
            }
            if (active?.Clip is not { } clip || !frame.IsPlaying || !bound.IsActiveAndEnabled)
            {
                StopOwn();
                return;
            }
            var length = (double)clip.Length;
            if (length > 0d && time >= length)
            {
                if (!active.Loop)
                {
                    StopOwn();
                    return;
                }
                time %= length;
            }
            if (!ReferenceEquals(bound.Clip, clip) || !bound.IsPlaying || !ReferenceEquals(playing, clip))
            {
                bound.Stop();
                bound.Clip = clip;
                bound.Loop = active.Loop;
                bound.Time = (float)time;
                bound.Play();
                playing = clip;
                return;
            }
            if (Math.Abs(bound.Time - time) > SyncTolerance)
                bound.Time = (float)time;
        }

        public override void OnGraphStop(PlayableNode node)
        {
            StopOwn();
            source = null;
        }

        private void StopOwn()
        {
            if (playing is not null && source.Exists() && ReferenceEquals(source.Clip, playing) && (source.IsPlaying || source.IsPaused))
                source.Stop();
            playing = null;
        }
    }
}
