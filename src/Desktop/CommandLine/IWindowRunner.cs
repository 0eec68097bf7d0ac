namespace Careloom.Desktop.CommandLine;

/// <summary>
/// The window program: opens the window with the host shell and runs the module until the window closes. With
/// --automation stdio or --host stdio it drives the same automation session and host reader as the headless runner,
/// once per frame (see <see cref="WindowRunContext"/>).
/// </summary>
internal interface IWindowRunner
{
    /// <summary>Runs the window; returns the exit code.</summary>
    int Run(WindowRunContext context);
}
