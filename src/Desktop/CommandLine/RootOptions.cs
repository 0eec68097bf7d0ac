/*
 * Declares the program's own options as System.CommandLine objects and turns a parsed command line
 * into a RunOptions record. The constructor attaches the checks on single values, AddTo registers
 * the options on a command, CheckCombination tests which options were typed together, and Read
 * builds the record. The Option objects are also the keys for looking results up, so registering,
 * checking and reading must go through the same instance. Failed checks add an error to the parse
 * result instead of throwing, so one run can report several mistakes.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Careloom.Desktop.CommandLine;

/// <summary>The options of the program itself, their help texts and their checks.</summary>
internal sealed class RootOptions
{
    /// <summary>
    /// Serves both as the placeholder in help and as the one value that --automation and --host
    /// accept, so the two cannot drift apart.
    /// </summary>
    private const string Stdio = "stdio";
    /// <summary>
    /// Inclusive: a code of 35 characters passes and one of 36 is refused.
    /// </summary>
    private const int MaxLanguageLength = 35;
    /// <summary>
    /// Inclusive, and counted in UTF-16 units, so a character outside the basic plane uses up two
    /// of them.
    /// </summary>
    private const int MaxContentIdLength = 1024;

    private readonly Option<bool> headless = new("--headless")
    {
        Description = "Run without a window: fixed 1/60 s frames of simulated time as fast as the machine allows, no native "
            + "library, no sound device. Needs --script, --automation stdio or --host stdio.",
    };

    private readonly Option<string?> script = new("--script")
    {
        HelpName = "FILE",
        Description = "Run the automation steps in FILE (JSON lines; blank lines and lines starting with # are skipped), then exit: "
            + "0 the script completed or the module quit, 1 a step failed or timed out (its line and why on standard error), "
            + "2 the script is malformed (nothing is run). Query answers are printed as JSON lines.",
    };

    private readonly Option<string?> automation = new("--automation")
    {
        HelpName = Stdio,
        Description = "Read automation steps from standard input, one JSON object a line, and answer each with exactly one JSON line "
            + "on standard output: {\"ok\":true,...} or {\"ok\":false,\"error\":\"line N: ...\"}. Works with and without the window.",
    };

    private readonly Option<string?> host = new("--host")
    {
        HelpName = Stdio,
        Description = "Read host messages from standard input, one JSON text a line, and deliver each to the module as the host app would.",
    };

    private readonly Option<string> language = new("--lang")
    {
        HelpName = "CODE",
        Description = "Language code of the start message: en, fr, ru, ar, zh-CN, es-US, pt or any other.",
        DefaultValueFactory = _ => RunOptions.DefaultLanguage,
    };

    private readonly Option<string> contentId = new("--content-id")
    {
        HelpName = "ID",
        Description = "Content id of the start message, passed on unchanged.",
        DefaultValueFactory = _ => "",
    };

    private readonly Option<bool> start = new("--start")
    {
        Description = "Send the start message (with --lang and --content-id) at once, as the host app's Start does.",
    };

    private readonly Option<bool> noAr = new("--no-ar")
    {
        Description = "Simulate a device without AR support: the nurse stands in front of the fixed non-AR camera.",
    };

    private readonly Option<bool> denyCamera = new("--deny-camera")
    {
        Description = "Simulate a user who denies the camera permission.",
    };

    private readonly Option<bool> development = new("--dev")
    {
        Description = "Desktop development mode, with its own input and camera paths.",
    };

    /// <summary>
    /// There is no default factory here: an absent option stays null through Read, which leaves the
    /// choice among the defaults named in the help to later code.
    /// </summary>
    private readonly Option<string?> dataFolder = new("--data-dir")
    {
        HelpName = "DIR",
        Description = "Persistent data folder (preferences, downloaded content). Default: CARELOOM_DATA_DIR; else, headless, a fresh "
            + "temporary folder removed at exit (so that runs repeat exactly), and with the window the per-user folder.",
    };

    private readonly Option<string?> contentUrl = new("--content-url")
    {
        HelpName = "URL",
        Description = "Base URL of the built content (catalog.json and bundles; http, https or file). Default: the built content served on loopback.",
    };

    /// <summary>
    /// Without a validator, any number that fits an int is accepted, negative ones included;
    /// 3000000000 overflows and is reported by ParseInt. The default 1 is written again in
    /// RunOptions.Seed, so change both together.
    /// </summary>
    private readonly Option<int> seed = new("--seed")
    {
        CustomParser = InvariantNumbers.ParseInt,
        HelpName = "N",
        Description = "Seed of the run's one random source: the same script and seed give the same output.",
        DefaultValueFactory = _ => 1,
    };

    private readonly Option<bool> arDemo = new("--ar-demo")
    {
        Description = "Open the tap-to-place test scene instead of the module's flow (--start is ignored): tap a detected floor plane to place, move and turn a marker.",
    };

    private readonly Option<string?> screenshot = new("--screenshot")
    {
        HelpName = "FILE",
        Description = "Render frames in the window (see --frames), write the last one to FILE as a PNG and exit.",
    };

    private readonly Option<int> frames = new("--frames")
    {
        CustomParser = InvariantNumbers.ParseInt,
        HelpName = "N",
        Description = "Frames to render before --screenshot writes its file (default 30).",
        DefaultValueFactory = _ => RunOptions.DefaultScreenshotFrames,
    };

    /// <summary>
    /// The constructor adds no check for this one, because MsaaOption returns it with its validator
    /// attached.
    /// </summary>
    private readonly Option<int?> msaa = MsaaOption();

    /// <summary>The --msaa option (the window and the bench both take it).</summary>
    public static Option<int?> MsaaOption()
    {
        // A new object is made on each call, so commands that both take --msaa do not share an
        // instance. The type is int? without a default factory: null means the user did not ask,
        // which differs from 0, an explicit "off".
        var option = new Option<int?>("--msaa")
        {
            CustomParser = r => InvariantNumbers.ParseInt(r),
            HelpName = "N",
            Description = "Multisampling of the window: 0 (off) or 4. Default: 4 on a graphics card, off on a software renderer "
                + "(detected from the GL renderer string), where it would cost most of each frame.",
        };
        // The lambda around ParseInt above is needed because a method returning int does not
        // convert to a delegate returning int?, while a lambda's result does.
        option.Validators.Add(r =>
        {
            // Text that is not a number gives null here and skips the check, since ParseInt has
            // already reported it. A readable number missing from AllowedSamples, such as 3, gets
            // index -1 and is refused.
            if (InvariantNumbers.ValueOf(r) is { } n && Array.IndexOf(Window.AntiAliasing.AllowedSamples, n) < 0)
                r.AddError($"--msaa takes 0 (off) or 4, not {n}");
        });
        return option;
    }

    public RootOptions()
    {
        // Field initializers have run before this body, so the options exist by the time their
        // checks are attached.
        frames.Validators.Add(r =>
        {
            // Comparing null with 1 yields false, so "--frames abc" produces only the parse error,
            // while "--frames 0" is refused here.
            if (InvariantNumbers.ValueOf(r) < 1)
                r.AddError("--frames needs a whole number of frames, 1 or more");
        });
        // With only one accepted value left, Read can treat "not null" as "stdio was asked for".
        automation.AcceptOnlyFromAmong(Stdio);
        host.AcceptOnlyFromAmong(Stdio);
        script.Validators.Add(CheckScript);
        language.Validators.Add(CheckLanguage);
        contentId.Validators.Add(CheckContentId);
        dataFolder.Validators.Add(CheckDataFolder);
        contentUrl.Validators.Add(CheckContentUrl);
    }

    /// <summary>
    /// An option missing from this array is unknown to the parser even if it has a field, so a new
    /// option needs a place here as well as in Read.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var option in new Option[] { headless, script, automation, host, language, contentId, start, noAr, denyCamera, development, dataFolder, contentUrl, seed, arDemo, screenshot, frames, msaa })
            command.Options.Add(option);
    }

    /// <summary>Refuses combinations that cannot work: two readers of standard input, a headless run with nothing to drive it.</summary>
    public void CheckCombination(CommandResult result)
    {
        // Values are not read here: an option whose own value is refused would throw; its error is reported anyway.
        var hasScript = Given(result, script);
        // Only --automation and --host read standard input. A script comes from a file, so
        // --script together with --host stdio is allowed.
        var stepsOnStdin = Given(result, automation);
        var hostOnStdin = Given(result, host);
        if (hasScript && stepsOnStdin)
            result.AddError("--script and --automation stdio both give steps; use one of them");
        if (stepsOnStdin && hostOnStdin)
            result.AddError("--automation stdio and --host stdio both read standard input; send host messages as {\"host\":{...}} steps instead");
        // The checks are separate ifs, not a chain, so that all conflicts show at once:
        // "--headless --msaa 4" alone reports both the missing window and the missing driver.
        if (Given(result, frames) && !Given(result, screenshot))
            result.AddError("--frames goes with --screenshot");
        if (Given(result, msaa) && Given(result, headless))
            result.AddError("--msaa needs the window; it cannot go with --headless");
        if (Given(result, screenshot) && Given(result, headless))
            result.AddError("--screenshot needs the window; it cannot go with --headless");
        if (Given(result, headless) && !hasScript && !stepsOnStdin && !hostOnStdin)
            result.AddError("--headless needs something to drive it: --script FILE, --automation stdio or --host stdio");
    }

    /// <summary>
    /// Options with a default, such as --frames with 30, can have a result even when nobody typed
    /// them; Implicit marks those. An option that is absent and has no default gives null, which
    /// fails the pattern too.
    /// </summary>
    private static bool Given(CommandResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>
    /// Call this only for a result without errors: asking for a refused value throws, and the Uri
    /// constructor below relies on CheckContentUrl having accepted the text.
    /// </summary>
    public RunOptions Read(ParseResult result)
    {
        var url = result.GetValue(contentUrl);
        var data = result.GetValue(dataFolder);
        // The data folder is made absolute against the current directory at this moment, so a
        // later change of directory does not move it. The script and screenshot paths are passed
        // on as typed.
        return new RunOptions
        {
            Headless = result.GetValue(headless),
            ScriptFile = result.GetValue(script),
            AutomationStdio = result.GetValue(automation) is not null,
            HostStdio = result.GetValue(host) is not null,
            Language = result.GetValue(language) ?? RunOptions.DefaultLanguage,
            ContentId = result.GetValue(contentId) ?? "",
            Start = result.GetValue(start),
            NoAr = result.GetValue(noAr),
            DenyCamera = result.GetValue(denyCamera),
            DevelopmentMode = result.GetValue(development),
            DataFolder = data is null ? null : Path.GetFullPath(data),
            ContentUrl = url is null ? null : new Uri(url, UriKind.Absolute),
            Seed = result.GetValue(seed),
            ArDemo = result.GetValue(arDemo),
            ScreenshotPath = result.GetValue(screenshot),
            ScreenshotFrames = result.GetValue(frames),
            Msaa = result.GetValue(msaa),
        };
    }

    /// <summary>
    /// File.Exists is also false for a folder, so a folder name is refused with the same message as
    /// a missing file.
    /// </summary>
    private static void CheckScript(OptionResult result)
    {
        var file = result.GetValueOrDefault<string?>();
        if (string.IsNullOrWhiteSpace(file))
            result.AddError("--script needs a file name");
        else if (!File.Exists(file))
            result.AddError($"--script: no file \"{file}\"");
    }

    private static void CheckLanguage(OptionResult result)
    {
        var code = result.GetValueOrDefault<string>() ?? "";
        // The length is tested separately because All is true for an empty string. "zh-CN" passes
        // with its letters and hyphen; "fr.FR" fails on the dot.
        if (code.Length == 0 || code.Length > MaxLanguageLength || !code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            result.AddError($"--lang: \"{code}\" is not a language code (letters, digits, - and _, such as fr or zh-CN)");
    }

    private static void CheckContentId(OptionResult result)
    {
        var id = result.GetValueOrDefault<string>() ?? "";
        // An empty id passes, which matches the option's default. Control characters, line breaks
        // among them, are refused.
        if (id.Length > MaxContentIdLength || id.Any(char.IsControl))
            result.AddError($"--content-id: at most {MaxContentIdLength} characters and no control characters");
    }

    /// <summary>
    /// A folder that does not exist yet is accepted; only a blank name, an existing file or a path
    /// that cannot be resolved is refused.
    /// </summary>
    private static void CheckDataFolder(OptionResult result)
    {
        var folder = result.GetValueOrDefault<string?>();
        try
        {
            // The null character is looked for before GetFullPath, which would throw on it, so
            // that the user gets the plain message.
            if (string.IsNullOrWhiteSpace(folder) || folder.Contains('\0', StringComparison.Ordinal))
                result.AddError("--data-dir needs a folder name");
            else if (File.Exists(Path.GetFullPath(folder)))
                result.AddError($"--data-dir: \"{folder}\" is a file, not a folder");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // GetFullPath throws on names the platform cannot resolve; catching that here makes it
            // an ordinary command-line error instead of a crash.
            result.AddError($"--data-dir: \"{folder}\" is not a usable folder name ({e.Message})");
        }
    }

    private static void CheckContentUrl(OptionResult result)
    {
        var text = result.GetValueOrDefault<string?>();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            result.AddError($"--content-url: \"{text}\" is not an absolute http, https or file URL");
    }
}
