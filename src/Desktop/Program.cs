using Careloom.Desktop.Window;
using Careloom.Platform;
using Careloom.Platform.Logging;

namespace Careloom.Desktop;

/// <summary>The program's entry point.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"careloom: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        Log.AddSink(new ConsoleLogSink());
        return options.Headless ? RunHeadless() : DesktopWindow.Run(options);
    }

    private static int RunHeadless()
    {
        using var world = new World(new WorldOptions());
        var driver = new HeadlessDriver(world);
        driver.Step(60);
        Log.Info($"careloom: world ran {driver.FramesStepped} frames headless");
        return 0;
    }
}
