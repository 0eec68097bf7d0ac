using Careloom.Platform;
using Careloom.Platform.Logging;

namespace Careloom.Desktop;

/// <summary>The program's entry point.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h")
        {
            Console.WriteLine("careloom: personal protective equipment training module (desktop host)");
            return 0;
        }
        Log.AddSink(new ConsoleLogSink());
        using var world = new World(new WorldOptions());
        var driver = new HeadlessDriver(world);
        driver.Step(60);
        Log.Info($"careloom: world ran {driver.FramesStepped} frames headless");
        return 0;
    }
}
