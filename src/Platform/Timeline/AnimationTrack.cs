using Careloom.Platform.Animation;

namespace Careloom.Platform.Timeline;

/// <summary>
/// Drives a bound animator's pose while one of its clips is active (two overlapping clips blend, and a clip's ease
/// in and out follow a smooth step); between clips and after the graph stops, the animator's own state machine has
/// the joints again.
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
        private float share;

        public override void ProcessFrame(PlayableNode node, FrameData frame, object? binding)
        {
            var animator = binding as Animator;
            if (!ReferenceEquals(animator, driven))
                Release();
            if (animator is null || !animator.Exists())
                return;
            var total = 0f;
            for (var i = 0; i < node.InputCount; i++)
                total += Eased(node.GetInputWeight(i));
            if (total <= 0f)
            {
                Release();
                return;
            }
            // Each clip is laid over what the ones before left; what is left of 1 stays with the state machine's pose.
            var sum = Math.Max(0f, 1f - total);
            for (var i = 0; i < node.InputCount; i++)
            {
                var weight = Eased(node.GetInputWeight(i));
                if (weight <= 0f || node.GetInputBehaviour<AnimationClipBehaviour>(i)?.Clip is not { } clip)
                    continue;
                sum += weight;
                animator.Drive(clip, (float)node.GetInput(i)!.Time, weight / sum);
            }
            driven = animator;
            share = total;
        }

        public override void OnGraphStop(PlayableNode node) => Release();

        // A pose eased in or out starts and stops moving gently instead of at a constant rate; two clips fading into
        // each other still sum to 1, as the curve is symmetric.
        private static float Eased(float weight)
        {
            weight = MathUtil.Clamp01(weight);
            return weight * weight * (3f - (2f * weight));
        }

        private void Release()
        {
            // A clip that eased out already left the state machine's pose: blending back from there would only slow it.
            if (driven.Exists())
                driven.ReleaseDrive(share < 0.02f ? 0f : Animator.DefaultReleaseBlend);
            driven = null;
        }
    }
}
