namespace Careloom.Desktop.CommandLine;

/// <summary>What `careloom bench` was asked for besides its fixed scenes.</summary>
/// <param name="ModelFile">A glTF file the character scene shows instead of its built-in figure, or null.</param>
/// <param name="ScreenshotPath">Where to write the character scene's last measured frame as a PNG, or null.</param>
internal sealed record BenchOptions(string? ModelFile = null, string? ScreenshotPath = null);
