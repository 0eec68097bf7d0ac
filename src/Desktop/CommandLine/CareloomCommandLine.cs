/*
 * Turns the argument array into one action and its exit code. The public Run overloads end in the
 * one taking a console, which builds the command tree, reports parse errors itself and otherwise
 * invokes the chosen action. The root action goes to RunRoot, which picks the headless runner or
 * the window; bench packs its options into a record for the delegate in ProgramParts. The parts
 * and the console are captured by the actions when the tree is built, so a tree belongs to the
 * console it was built with.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Text;
using Careloom.Desktop.Automation;

namespace Careloom.Desktop.CommandLine;

/// <summary>
/// The program's command line: the window by default, the headless runner, the automation and host channels on
/// standard input and output, and the serve-content and bench commands. Exit codes: 0 done (or the module quit),
/// 1 a step failed or timed out, 2 the script or a command-line value is malformed.
/// </summary>
internal static class CareloomCommandLine
{
    /// <summary>
    /// Serves both as the root command's name in the help and as the prefix of the error lines.
    /// </summary>
    public const string ProgramName = "careloom";

    /// <summary>Parses and runs with the process's own console (UTF-8 both ways, no byte order mark).</summary>
    public static int Run(string[] args, ProgramParts parts)
    {
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        var input = new StreamReader(Console.OpenStandardInput(), utf8);
        // Flushing on each write lets a program at the other end of the pipe read a line as soon
        // as it is written, which an exchange of steps and replies over standard input and output
        // depends on.
        var output = new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true };
        var error = new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true };
        return Run(args, parts, new ProgramConsole(input, output, error) { IsProcessConsole = true });
    }

    /// <summary>Parses <paramref name="args"/> and runs what they ask for; returns the exit code.</summary>
    public static int Run(string[] args, ProgramParts parts, ProgramConsole console)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(console);
        var command = Build(parts, console);
        var result = command.Parse(args);
        // Parse errors are caught before anything is invoked, so that they come out as "[error]"
        // lines with the usage exit code.
        if (result.Action is ParseErrorAction)
        {
            foreach (var problem in result.Errors)
                console.Error.WriteLine($"[error] {ProgramName}: {problem.Message}");
            console.Error.WriteLine($"[error] {ProgramName}: see '{ProgramName} --help' for the options");
            // This return comes before the try block below, so its finally does not flush these
            // lines.
            console.Error.Flush();
            return ExitCodes.Usage;
        }
        var configuration = new InvocationConfiguration
        {
            Output = console.Out,
            Error = console.Error,
            // Ctrl+C cancels the long-running commands (serve-content) only for the process's own console.
            ProcessTerminationTimeout = console.IsProcessConsole ? TimeSpan.FromSeconds(2) : null,
        };
        try
        {
            // Blocks until the action is done. The console's Stop token is passed on so that the
            // caller can cancel a running command.
            return result.InvokeAsync(configuration, console.Stop).GetAwaiter().GetResult();
        }
        finally
        {
            // A console handed in by a caller may have writers that buffer; flushing in the
            // finally delivers their text even when the action throws.
            console.Out.Flush();
            console.Error.Flush();
        }
    }

    /// <summary>The command tree with its options and help texts.</summary>
    public static Command Build(ProgramParts parts, ProgramConsole console)
    {
        var options = new RootOptions();
        var root = new Command(ProgramName,
            "Careloom: the personal protective equipment training module with its desktop host shell. Without options it "
            + "opens the window. Automation steps (one JSON object a line, the same in --script and --automation stdio): "
            + string.Join(", ", StepParser.StepNames) + ".");
        // A plain Command brings no help option of its own, unlike RootCommand, so it is added by
        // hand.
        root.Options.Add(new HelpOption());
        options.AddTo(root);
        // Runs as part of parsing, so a combination it reports as an error ends in the parse error
        // branch of Run, before any action starts.
        root.Validators.Add(options.CheckCombination);
        // Values are looked up by option object, so the instance that added the options to the
        // root must also be the one that reads them.
        root.SetAction(parseResult => RunRoot(options.Read(parseResult), parts, console));
        root.Subcommands.Add(ServeContentCommand.Build(console));
        root.Subcommands.Add(BuildBench(parts, console));
        return root;
    }

    /// <summary>
    /// Headless is checked first, so it works in a build without a window. For the window, the
    /// script is loaded before the window is run, so a script that does not load ends with the
    /// usage code and no window.
    /// </summary>
    private static int RunRoot(RunOptions options, ProgramParts parts, ProgramConsole console)
    {
        if (options.Headless)
            return HeadlessRunner.Run(options, parts, console);
        if (parts.Window is null)
        {
            console.Error.WriteLine($"[error] {ProgramName}: this build has no window yet; run it with --headless and "
                + "--script FILE, --automation stdio or --host stdio");
            return ExitCodes.Usage;
        }
        // Stays null when no script file was given; the window run then gets no steps.
        List<AutomationStep>? script = null;
        if (options.ScriptFile is not null && !HeadlessRunner.TryLoadScript(options.ScriptFile, new ProgramOutput(console.Out, console.Error), out script))
            return ExitCodes.Usage;
        return parts.Window.Run(new WindowRunContext(options, parts, console, script));
    }

    /// <summary>
    /// Each option here appears three times: created, added to the command, and read in the action
    /// through the same object. A new one needs all three, plus a property on BenchOptions or
    /// NursePose.
    /// </summary>
    private static Command BuildBench(ProgramParts parts, ProgramConsole console)
    {
        var bench = new Command("bench", "Measure frame times of the module in the window and print the figures (needs the window).");
        var msaa = RootOptions.MsaaOption();
        var screenshot = new Option<string?>("--screenshot")
        {
            HelpName = "FILE",
            Description = "Write the scene's last measured frame to FILE as a PNG, with an inset camera in the bottom-right corner that draws only the icon layer.",
        };
        var uiCost = new Option<bool>("--ui-cost")
        {
            Description = "Also time the scene with each kind of UI element (plain, shadow, sprite, text, picture) left out, and with no UI.",
        };
        var model = new Option<string?>("--model")
        {
            HelpName = "FILE",
            Description = "A glTF file (.glb or .gltf) the character scene shows instead of its built-in figure, its first clip looping.",
        };
        var characterScreenshot = new Option<string?>("--character-screenshot")
        {
            HelpName = "FILE",
            Description = "Write the character scene's last measured frame to FILE as a PNG.",
        };
        var nurseLook = new Option<string>("--nurse-look")
        {
            HelpName = "LOOK",
            Description = "The nurse scene's look: intro (default), clean or demoend.",
            DefaultValueFactory = _ => "intro",
        };
        // NurseBench.Build treats a look it does not know as the intro look, so this check is what
        // turns a misspelt look into an error.
        nurseLook.AcceptOnlyFromAmong("intro", "clean", "demoend");
        var nurseWear = new Option<string?>("--nurse-wear")
        {
            HelpName = "ITEMS",
            Description = "Equipment the nurse wears, comma-separated quiz item names (\"Hand Hygiene,Gown,KN95 Mask,Goggles or Visor,Gloves\").",
        };
        var nurseNonAR = new Option<bool>("--nurse-non-ar") { Description = "The nurse scene without AR: her backdrop behind her, no floor marker." };
        // Without a default factory the value is 0. NurseBench.Build moves the camera only for
        // values above 0, so 0 and negative values keep the earlier view.
        var nurseCloseUp = new Option<float>("--nurse-close-up")
        {
            HelpName = "METRES",
            Description = "Put the nurse scene's camera this far from her chest (0: the device's view).",
        };
        // The number indexes the nurse's hotspot list. Negative values, like the default -1, show
        // none; one past the end makes NurseBench.Build fail with the count in its message.
        var nursePip = new Option<int>("--nurse-pip")
        {
            HelpName = "N",
            Description = "Show the close-up of the nurse's hotspot N (0: glove cuffs, 1: mask nose bridge, 2: gown ties, 3: goggles) in the picture-in-picture frame.",
            DefaultValueFactory = _ => -1,
        };
        bench.Options.Add(nursePip);
        // Has an effect only together with a close-up distance above 0. The action passes this
        // value on, so this default, not the equal one in NursePose, applies to the command.
        var nurseCloseUpHeight = new Option<float>("--nurse-close-up-height")
        {
            HelpName = "METRES",
            Description = "Height above the floor that --nurse-close-up looks at (default 1.3, her chest).",
            DefaultValueFactory = _ => 1.3f,
        };
        bench.Options.Add(nurseCloseUpHeight);
        var nurseScreenshot = new Option<string?>("--nurse-screenshot") { HelpName = "FILE", Description = "Write the nurse scene's last measured frame to FILE as a PNG." };
        // With a clip given, NurseBench.Build ignores the chosen look and leaves her in "Idle".
        var nurseClip = new Option<string?>("--nurse-clip")
        {
            HelpName = "CLIP",
            Description = "Watch one of the nurse's body clips (Idle, IntroLook, CleanLook, DemoEnd, React_...) instead of measuring: she stands in Idle, then its bool is set; writes --nurse-screenshot at --nurse-time.",
        };
        // Rounded to whole frames of 1/60 s: 0.5 gives 30 frames.
        var nurseClipStart = new Option<float>("--nurse-clip-start") { HelpName = "SECONDS", Description = "Seconds of Idle before --nurse-clip's bool is set." };
        // Kept as text and parsed by NurseBench.WatchClip, so a malformed time passes the parser
        // here and is reported there with result 1. For example, 0:1:0.5 with shot.png writes
        // shot-00000.png, shot-00500.png and shot-01000.png.
        var nurseTime = new Option<string>("--nurse-time")
        {
            HelpName = "SECONDS",
            Description = "When --nurse-clip's screenshot is taken, in seconds after its bool; FROM:TO:STEP writes a sequence FILE-MMMMM.png (milliseconds).",
            DefaultValueFactory = _ => "0",
        };
        bench.Options.Add(nurseClip);
        bench.Options.Add(nurseClipStart);
        bench.Options.Add(nurseTime);
        var nurseOnly = new Option<bool>("--nurse-only") { Description = "Measure only the nurse scene (with her own reference line, not the fixed scene's)." };
        // An option that is created but not added is rejected on the command line as unknown.
        bench.Options.Add(nurseLook);
        bench.Options.Add(nurseWear);
        bench.Options.Add(nurseNonAR);
        bench.Options.Add(nurseCloseUp);
        bench.Options.Add(nurseScreenshot);
        bench.Options.Add(nurseOnly);
        bench.Options.Add(model);
        bench.Options.Add(characterScreenshot);
        bench.Options.Add(uiCost);
        bench.Options.Add(msaa);
        bench.Options.Add(screenshot);
        // Has its own action that launches new processes, so it does not need the bench delegate
        // checked below.
        bench.Subcommands.Add(Bench.BenchStartup.Build(console));
        // Item names are split at commas, trimmed, and empty ones dropped: "Gown, Gloves," gives
        // "Gown" and "Gloves". NurseBench.Build compares them without regard to case and fails on
        // a name she does not have.
        bench.SetAction(parseResult =>
        {
            if (parts.Bench is not null)
                return parts.Bench(console, new BenchOptions
                {
                    Msaa = parseResult.GetValue(msaa),
                    ScreenshotPath = parseResult.GetValue(screenshot),
                    UiCost = parseResult.GetValue(uiCost),
                    ModelFile = parseResult.GetValue(model),
                    CharacterScreenshotPath = parseResult.GetValue(characterScreenshot),
                    Nurse = new Bench.NursePose
                    {
                        Look = parseResult.GetValue(nurseLook) ?? "intro",
                        Wear = parseResult.GetValue(nurseWear) is { } wear ? wear.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [],
                        NonAR = parseResult.GetValue(nurseNonAR),
                        CloseUp = parseResult.GetValue(nurseCloseUp),
                        CloseUpHeight = parseResult.GetValue(nurseCloseUpHeight),
                        Screenshot = parseResult.GetValue(nurseScreenshot),
                        Pip = parseResult.GetValue(nursePip),
                        Clip = parseResult.GetValue(nurseClip),
                        ClipStart = parseResult.GetValue(nurseClipStart),
                        Time = parseResult.GetValue(nurseTime) ?? "0",
                    },
                    NurseOnly = parseResult.GetValue(nurseOnly)
                });
            // Reached only when the parts hold no bench delegate. Returning the usage code keeps a
            // script from taking an empty measurement for a successful one.
            console.Error.WriteLine($"[error] {ProgramName} bench: the frame benchmark runs in the window, which this build does not have yet; nothing was measured");
            return ExitCodes.Usage;
        });
        return bench;
    }
}
