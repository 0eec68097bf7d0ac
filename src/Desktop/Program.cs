using Careloom.Desktop.Automation;
using Careloom.Desktop.CommandLine;
using Careloom.Desktop.Content;
using Careloom.Desktop.Window;
using Careloom.Platform.Logging;

namespace Careloom.Desktop;

/// <summary>The program's entry point.</summary>
internal static class Program
{
    private static int Main(string[] args) =>
        CareloomCommandLine.Run(args, new ProgramParts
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
