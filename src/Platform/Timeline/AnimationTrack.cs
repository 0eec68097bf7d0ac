using Careloom.Platform.Animation;

namespace Careloom.Platform.Timeline;

/// <summary>
/// Drives a bound animator's pose while one of its clips is active (two overlapping clips blend); between clips and
/// after the graph stops, the animator's own state machine has the joints again.
/// </summary>
public sealed class AnimationTrack : TrackAsset
{
    /// <inheritdoc />
    public override Type? BindingType => typeof(Animator);

    /// <inheritdoc />
    protected internal override Type? ClipAssetType => typeof(AnimationPlayableAsset);

    /// <inheritdoc />
    protected internal override bool AllowsBlending => true;

    /// <inheritdoc />
    public override PlayableNode CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        graph.CreateNode(new AnimationMixer(), inputCount);

    private sealed class AnimationMixer : PlayableBehaviour
    {
        private Animator? driven;

        public override void ProcessFrame(PlayableNode node, FrameData frame, object? binding)
        {
            var animator = binding as Animator;
            if (!ReferenceEquals(animator, driven))
                Release();
            if (animator is null || !animator.Exists())
                return;
            var total = 0f;
            for (var i = 0; i < node.InputCount; i++)
                total += node.GetInputWeight(i);
            if (total <= 0f)
            {
                Release();
                return;
            }
            // Each clip is laid over what the ones before left; what is left of 1 stays with the pose the joints had.
            var sum = Math.Max(0f, 1f - total);
            for (var i = 0; i < node.InputCount; i++)
            {
                var weight = node.GetInputWeight(i);
                if (weight <= 0f || node.GetInputBehaviour<AnimationClipBehaviour>(i)?.Clip is not { } clip)
                    continue;
                sum += weight;
                animator.Drive(clip, (float)node.GetInput(i)!.Time, weight / sum);
            }
            driven = animator;
        }

        public override void OnGraphStop(PlayableNode node) => Release();

        private void Release()
        {
            if (driven.Exists())
                driven.ReleaseDrive();
            driven = null;
        }
    }
}
