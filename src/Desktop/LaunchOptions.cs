/*
 * Turns the argument list into one immutable record that the rest of the program can read.
 * TryParse starts from the defaults and walks the list once, replacing the record with a changed
 * copy for each option it knows, so a repeated option keeps its last value. The first bad argument
 * ends the parse with a message. Rules that concern two options are checked only after the walk,
 * which lets options come in either order.
 */
using System.Globalization;

namespace Careloom.Desktop;

/// <summary>What the command line asked for. The one place that reads arguments.</summary>
internal sealed record LaunchOptions
{
    /// <summary>
    /// The usage text repeats this number as plain text, so change both together.
    /// </summary>
    public const int DefaultScreenshotFrames = 30;

    public const string Usage = """
        careloom: personal protective equipment training module (desktop host)

        usage:
          careloom                                  open the window
          careloom --screenshot FILE [--frames N]   render N frames (default 30) in the window, write FILE (PNG), exit
          careloom bench                            run a fixed scene in the window and print frame times
          options: --start (start the module at once), --lang CODE, --content-id ID, --no-ar, --deny-camera,
                   --dev (desktop development mode), --data-dir DIR, --seed N
          careloom --headless                       run without a window
          careloom --help                           show this text
        """;

    public bool Help { get; init; }

    /// <summary>
    /// Parsing refuses this only together with a screenshot.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Where to write the screenshot; null when none is asked for.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// TryParse accepts only values of 1 or more, and only together with a screenshot path.
    /// </summary>
    public int ScreenshotFrames { get; init; } = DefaultScreenshotFrames;

    /// <summary>The bench command: a fixed scene in the window, frame times printed.</summary>
    public bool Bench { get; init; }

    /// <summary>Start the module at once, as if Start were pressed.</summary>
    public bool Start { get; init; }

    /// <summary>The desktop development mode.</summary>
    public bool Dev { get; init; }

    /// <summary>The language code of the start message; null keeps the shell's choice.</summary>
    public string? Language { get; init; }

    /// <summary>
    /// Null when not given; otherwise any non-empty text that does not start with two dashes, not
    /// checked further here.
    /// </summary>
    public string? ContentId { get; init; }

    public bool NoAr { get; init; }

    public bool DenyCamera { get; init; }

    public string? DataFolder { get; init; }

    /// <summary>
    /// Negative values and zero are accepted as well.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>Reads <paramref name="args"/>; false with a message for the user when they make no sense.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        // Both out values are set before any early return. After a failure, options holds whatever
        // was read up to the bad argument, so callers must look at the result first.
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
                // A command rather than an option, so it counts only as the first argument: "bench
                // --dev" parses, while "--dev bench" falls to the default case and is refused as
                // unknown.
                case "bench" when i == 0:
                    options = options with { Bench = true };
                    break;
                case "--start":
                    options = options with { Start = true };
                    break;
                case "--dev":
                    options = options with { Dev = true };
                    break;
                case "--no-ar":
                    options = options with { NoAr = true };
                    break;
                case "--deny-camera":
                    options = options with { DenyCamera = true };
                    break;
                case "--lang" or "--content-id" or "--data-dir":
                    // Without the dash test, "--lang --dev" would take "--dev" as the language and
                    // silently lose that option. A value with a single leading dash passes.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    {
                        error = $"{arg} needs a value";
                        return false;
                    }
                    // Stepping the index here keeps the loop from reading the value as the next
                    // argument.
                    var value = args[++i];
                    options = arg switch
                    {
                        "--lang" => options with { Language = value },
                        "--content-id" => options with { ContentId = value },
                        _ => options with { DataFolder = value },
                    };
                    break;
                case "--seed":
                    // The invariant culture keeps the result independent of the user's locale.
                    // "-5" parses; "1.5", " 5" and numbers beyond the int range are refused.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = "--seed needs a whole number";
                        return false;
                    }
                    i++;
                    options = options with { Seed = seed };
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
                    // Digits only: "+5" and "-1" fail to parse, while "0" parses and is then
                    // caught by the range test.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more";
                        return false;
                    }
                    i++;
                    // The flag is needed because "--frames 30" leaves the same value as the
                    // default, so the number alone cannot show that the option was given.
                    framesGiven = true;
                    options = options with { ScreenshotFrames = frames };
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return false;
            }
        }
        // Checked after the loop so that "--frames 5 --screenshot a.png" is accepted although the
        // path comes second.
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
