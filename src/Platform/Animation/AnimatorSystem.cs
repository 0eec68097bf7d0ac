using Careloom.Platform.Logging;

namespace Careloom.Platform.Animation;

/// <summary>Evaluates every enabled animator once per frame, in the order they were enabled.</summary>
internal sealed class AnimatorSystem : IFrameStage
{
    private readonly List<Animator> animators = [];
    private readonly List<Animator> running = [];

    public void Register(Animator animator)
    {
        if (!animators.Contains(animator))
            animators.Add(animator);
    }

    public void Unregister(Animator animator) => animators.Remove(animator);

    public void Run(World world)
    {
        // A snapshot, so events that enable or disable animators do not disturb this pass.
        running.Clear();
        running.AddRange(animators);
        var delta = world.Time.DeltaTime;
        for (var i = 0; i < running.Count; i++)
        {
            var animator = running[i];
            if (!animator.IsActiveAndEnabled)
                continue;
            try
            {
                animator.Evaluate(delta);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{animator.Describe()} animation");
            }
        }
        running.Clear();
    }
}
