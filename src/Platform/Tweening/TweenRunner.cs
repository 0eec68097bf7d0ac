namespace Careloom.Platform.Tweening;

/// <summary>A world's running tweens, advanced in creation order once per frame in the tweens stage.</summary>
public sealed class TweenRunner : IFrameStage
{
    private readonly List<Tween> tweens = new(256);

    internal TweenRunner()
    {
    }

    /// <summary>Number of active tweens.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            for (var i = 0; i < tweens.Count; i++)
            {
                if (tweens[i].IsActive)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Kills every active tween of <paramref name="target"/>; none of their callbacks run. Returns how many.</summary>
    public int Kill(object target)
    {
        var killed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill();
                killed++;
            }
        }
        return killed;
    }

    /// <summary>True when <paramref name="target"/> has an active tween.</summary>
    public bool IsTweening(object target)
    {
        for (var i = 0; i < tweens.Count; i++)
        {
            if (tweens[i].IsActive && ReferenceEquals(tweens[i].Target, target))
                return true;
        }
        return false;
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    /// <inheritdoc />
    public void Run(World world)
    {
        var deltaTime = world.Time.DeltaTime;
        // Tweens made by callbacks during this pass start with the next frame.
        var count = tweens.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
            anyDone |= !tweens[i].Advance(deltaTime);
        if (anyDone)
            tweens.RemoveAll(static t => !t.IsActive);
    }
}
