namespace Careloom.Platform;

/// <summary>How a world is set up: folders, development mode, the random seed and the screen size.</summary>
public sealed record WorldOptions
{
    /// <summary>The persistent data folder (preferences, caches); null uses the per-user default or CARELOOM_DATA_DIR.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The packaged read-only assets folder; null uses "assets" next to the program.</summary>
    public string? AssetsFolder { get; init; }

    /// <summary>The desktop development mode, in which some input and camera paths behave differently.</summary>
    public bool DevelopmentMode { get; init; }

    /// <summary>Seed of the world's one random source, so that a run can be replayed.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 720;

    /// <summary>
    /// True leaves process-wide state as it is: the embedded engine started again in the same process by its host,
    /// which a host does without a fresh process. False (the default) resets it, standing for a fresh process.
    /// </summary>
    public bool KeepProcessState { get; init; }
}
