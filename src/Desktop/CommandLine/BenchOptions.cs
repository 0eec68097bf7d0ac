namespace Careloom.Desktop.CommandLine;

/// <summary>What `careloom bench` was asked for.</summary>
internal sealed record BenchOptions
{
    /// <summary>Multisamples asked for by --msaa (0 off), or null to let the window choose by its renderer.</summary>
    public int? Msaa { get; init; }

    /// <summary>Where the last measured frame of the scene is written as a PNG (with an inset camera added), or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Also time the scene with each kind of UI element left out.</summary>
    public bool UiCost { get; init; }

    /// <summary>A glTF file (--model) the character scene shows instead of its built-in figure, or null.</summary>
    public string? ModelFile { get; init; }

    /// <summary>Where the character scene's last measured frame is written as a PNG (--character-screenshot), or null.</summary>
    public string? CharacterScreenshotPath { get; init; }

    /// <summary>How the nurse scene poses her (--nurse-look, --nurse-wear, --nurse-non-ar, --nurse-close-up, --nurse-screenshot, --nurse-clip, --nurse-time).</summary>
    public Bench.NursePose Nurse { get; init; } = new();

    /// <summary>Run the nurse scene alone (--nurse-only).</summary>
    public bool NurseOnly { get; init; }
}
