using Careloom.Desktop.Automation;

namespace Careloom.Desktop.CommandLine;

/// <summary>
/// What the window program gets from the command line. The window creates the module run with
/// <see cref="StartModule"/>, and each frame: writes its own input unless <see cref="AutomationPump.DrivesInput"/>,
/// calls <see cref="AutomationPump.BeforeFrame"/>, steps and draws the world, then calls
/// <see cref="AutomationPump.AfterFrame"/>; it closes once the pump reports <see cref="AutomationPump.IsFinished"/>
/// or the module quits.
/// </summary>
internal sealed class WindowRunContext(RunOptions options, ProgramParts parts, ProgramConsole console, IReadOnlyList<AutomationStep>? script)
{
    public RunOptions Options { get; } = options;

    public ProgramParts Parts { get; } = parts;

    public ProgramConsole Console { get; } = console;

    /// <summary>The steps of --script, already checked, or null.</summary>
    public IReadOnlyList<AutomationStep>? Script { get; } = script;

    /// <summary>The standard streams as the module run writes them.</summary>
    public ProgramOutput Output { get; } = new(console.Out, console.Error);

    /// <summary>
    /// Creates the world, registers the host class that prints the calls, loads the main scene and queues the start
    /// message when asked; null (with the reason written to standard error) when that failed.
    /// </summary>
    public ModuleRun? StartModule() => ModuleRun.Start(Options, Parts, Output, simulatedClock: false);

    /// <summary>
    /// The automation of --script, --automation stdio or --host stdio for a started run, or null without any;
    /// <paramref name="screenshot"/> saves the last drawn frame to a file and returns null or an error. With a
    /// script, the window's exit code is the pump's <see cref="AutomationPump.ExitCode"/>.
    /// </summary>
    public AutomationPump? CreatePump(ModuleRun run, Func<string, string?> screenshot)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (Script is null && !Options.AutomationStdio && !Options.HostStdio)
            return null;
        var session = new AutomationSession(run, Parts.ArDevice?.Invoke(run), screenshot);
        return new AutomationPump(session, Console.In, Script, Options.AutomationStdio, Options.HostStdio);
    }
}
