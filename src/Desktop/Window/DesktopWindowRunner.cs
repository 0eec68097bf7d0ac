using Careloom.Desktop.CommandLine;
using Careloom.Platform.Logging;

namespace Careloom.Desktop.Window;

/// <summary>Opens the desktop window for the command line.</summary>
internal sealed class DesktopWindowRunner : IWindowRunner
{
    /// <inheritdoc />
    public int Run(WindowRunContext context)
    {
        var options = context.Options;
        Log.AddSink(new ConsoleLogSink());
        return DesktopWindow.Run(new LaunchOptions { ScreenshotPath = options.ScreenshotPath, ScreenshotFrames = options.ScreenshotFrames });
    }
}
