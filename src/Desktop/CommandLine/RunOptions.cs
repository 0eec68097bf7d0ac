namespace Careloom.Desktop.CommandLine;

/// <summary>What the command line asked for, validated.</summary>
internal sealed record RunOptions
{
    /// <summary>The start message's language when --lang is not given.</summary>
    public const string DefaultLanguage = "en";

    /// <summary>Frames rendered before a screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>No window: fixed 1/60 s frames of simulated time.</summary>
    public bool Headless { get; init; }

    /// <summary>An automation script to run (JSON lines), or null.</summary>
    public string? ScriptFile { get; init; }

    /// <summary>Automation steps come from standard input, answers go to standard output.</summary>
    public bool AutomationStdio { get; init; }

    /// <summary>Host messages come from standard input.</summary>
    public bool HostStdio { get; init; }

    /// <summary>The start message's language (the host's country code).</summary>
    public string Language { get; init; } = DefaultLanguage;

    /// <summary>The start message's content id.</summary>
    public string ContentId { get; init; } = "";

    /// <summary>Send the start message at once.</summary>
    public bool Start { get; init; }

    /// <summary>Simulate a device without AR support.</summary>
    public bool NoAr { get; init; }

    /// <summary>Simulate a user who denies the camera permission.</summary>
    public bool DenyCamera { get; init; }

    /// <summary>The desktop development mode.</summary>
    public bool DevelopmentMode { get; init; }

    /// <summary>The persistent data folder, or null for the default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The content base URL, or null for the built content served on loopback.</summary>
    public Uri? ContentUrl { get; init; }

    /// <summary>Seed of the run's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Load the tap-to-place test scene over the idle main scene, to try the AR device without the module's flow (no start message).</summary>
    public bool ArDemo { get; init; }

    /// <summary>Where the window writes its screenshot before exiting, or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Multisamples asked for by --msaa (0 off), or null to let the window choose by its renderer.</summary>
    public int? Msaa { get; init; }

    /// <summary>Frames rendered before the screenshot.</summary>
    public int ScreenshotFrames { get; init; } = DefaultScreenshotFrames;
}
