using Careloom.Desktop.Automation;
using Careloom.Desktop.CommandLine;
using Careloom.Desktop.Content;
using Careloom.Desktop.Window;
using Careloom.Platform.Logging;

namespace Careloom.Desktop;

/// <summary>The program's entry point.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // A headless run's start is mostly compiling the scene reader: that begins at once, beside the command line.
        if (Array.IndexOf(args, "--headless") >= 0)
            StartupWarmup.Begin();
        return CareloomCommandLine.Run(args, new ProgramParts
        {
            Window = new DesktopWindowRunner(),
            Bench = static (console, options) =>
            {
                Log.AddSink(new ConsoleLogSink());
                return DesktopWindow.Bench(console, options);
            },
            Device = SimulatedDevice.Configure,
            ArDevice = SimulatedDevice.Controls,
            Content = ProgramContent.Configure,
        });
    }
}
