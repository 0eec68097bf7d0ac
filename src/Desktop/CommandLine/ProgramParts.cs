using Careloom.Desktop.Automation;

namespace Careloom.Desktop.CommandLine;

/// <summary>
/// The parts of the program that the command line hands over to, supplied by the entry point. A part that a build
/// does not have yet is null, and the command line says so instead of pretending.
/// </summary>
internal sealed class ProgramParts
{
    /// <summary>The window program (host shell, renderer, text); null in a build without it.</summary>
    public IWindowRunner? Window { get; init; }

    /// <summary>The frame benchmark ("careloom bench"); it needs the window.</summary>
    public Func<ProgramConsole, BenchOptions, int>? Bench { get; init; }

    /// <summary>Runs after the world is created and before the main scene loads: scene sources, services.</summary>
    public Action<ModuleRun>? BeforeMainScene { get; init; }

    /// <summary>Runs after the main scene has loaded.</summary>
    public Action<ModuleRun>? AfterMainScene { get; init; }

    /// <summary>Sets up the simulated device from --no-ar and --deny-camera; null until the device exists.</summary>
    public Action<ModuleRun>? Device { get; init; }

    /// <summary>Points the module at its content (--content-url, or the embedded server); null until the content flow exists.</summary>
    public Action<ModuleRun>? Content { get; init; }

    /// <summary>The AR controls behind the "ar" automation step; null until the simulated AR device exists.</summary>
    public Func<ModuleRun, IArAutomation?>? ArDevice { get; init; }
}
