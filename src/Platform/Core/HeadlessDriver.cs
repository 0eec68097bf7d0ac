namespace Careloom.Platform;

/// <summary>Steps a world with a fixed delta time, as tests and the headless runner do.</summary>
public sealed class HeadlessDriver
{
    /// <summary>Drives <paramref name="world"/> with frames of <paramref name="deltaTime"/> seconds (1/60 by default).</summary>
    public HeadlessDriver(World world, float deltaTime = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(deltaTime);
        World = world ?? throw new ArgumentNullException(nameof(world));
        DeltaTime = deltaTime;
    }

    /// <summary>The world being driven.</summary>
    public World World { get; }

    /// <summary>Seconds per frame.</summary>
    public float DeltaTime { get; }

    /// <summary>Frames stepped by this driver so far.</summary>
    public long FramesStepped { get; private set; }

    /// <summary>Steps <paramref name="frames"/> frames (one by default); stops early once the world has quit.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !World.HasQuit; i++)
        {
            World.Step(DeltaTime);
            FramesStepped++;
        }
    }

    /// <summary>Steps enough frames to cover <paramref name="seconds"/> of unscaled time (at least one).</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Max(1, Math.Ceiling(seconds / DeltaTime - 1e-6));
        Step(frames);
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame) or <paramref name="maxFrames"/> have run.
    /// True when it held.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (World.HasQuit)
                return false;
            Step();
        }
        return condition();
    }
}
