using System.Globalization;

namespace Careloom.Desktop;

/// <summary>What the command line asked for. The one place that reads arguments.</summary>
internal sealed record LaunchOptions
{
    public const int DefaultScreenshotFrames = 30;

    public const string Usage = """
        careloom: personal protective equipment training module (desktop host)

        usage:
          careloom                                  open the window
          careloom --screenshot FILE [--frames N]   render N frames (default 30) in the window, write FILE (PNG), exit
          careloom --headless                       run without a window
          careloom --help                           show this text
        """;

    public bool Help { get; init; }

    public bool Headless { get; init; }

    /// <summary>Where to write the screenshot; null when none is asked for.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = DefaultScreenshotFrames;

    /// <summary>Reads <paramref name="args"/>; false with a message for the user when they make no sense.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = string.Empty;
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options = options with { ScreenshotPath = args[++i] };
                    break;
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more";
                        return false;
                    }
                    i++;
                    framesGiven = true;
                    options = options with { ScreenshotFrames = frames };
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return false;
            }
        }
        if (framesGiven && options.ScreenshotPath is null)
        {
            error = "--frames goes with --screenshot";
            return false;
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; it cannot go with --headless";
            return false;
        }
        return true;
    }
}
