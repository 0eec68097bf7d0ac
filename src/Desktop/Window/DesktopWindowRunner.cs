using Careloom.Desktop.CommandLine;
using Careloom.Platform.Logging;

namespace Careloom.Desktop.Window;

/// <summary>Opens the desktop window for the command line.</summary>
internal sealed class DesktopWindowRunner : IWindowRunner
{
    /// <inheritdoc />
    public int Run(WindowRunContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var automated = context.Script is not null || context.Options.AutomationStdio || context.Options.HostStdio;
        // A module run prints its own log lines; the console sink is for the shell's own runs.
        var sink = automated ? null : new ConsoleLogSink();
        if (sink is not null)
            Log.AddSink(sink);
        try
        {
            return DesktopWindow.Run(context);
        }
        finally
        {
            if (sink is not null)
                Log.RemoveSink(sink);
        }
    }
}
