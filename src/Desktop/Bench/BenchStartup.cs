/*
 * Measures how this program starts by launching its own executable again and again and reading
 * what each process prints. The command's action calls Run, which writes two step scripts into a
 * temporary folder and makes four launches a round. Start hands back a process's standard error
 * and the arrival time of an awaited output line, Add turns one of these into a number in the
 * matching list, and Print summarises a list. A launch that fails adds no number, so the list
 * lengths decide the exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Careloom.Desktop.CommandLine;

namespace Careloom.Desktop.Bench;

/// <summary>
/// `careloom bench startup`: start-up figures from new processes of this program, each run a few times: the window's
/// first shell frame from an empty data folder (nothing cached) and again over the folder that run left, the headless
/// start message to the landing state, and the peak memory of a window run from an empty folder through the download
/// to the placement screen. Prints the lowest, median and highest of each.
/// </summary>
internal static partial class BenchStartup
{
    /// <summary>How long one run may take before it is stopped and counted as failed.</summary>
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Run looks for "state":"Landing" in the standard output of the process that plays this
    /// script, so the state named here and that text must stay the same.
    /// </summary>
    private static readonly string[] toLanding =
    [
        """{"until":{"state":"Landing"},"timeout":5}""",
        """{"query":"state"}""",
    ];

    // The landing screen through the download and the camera question to the placement screen.
    private static readonly string[] toPlacement =
    [
        """{"host":{"action":"start","language":"en","contentId":"1"}}""",
        """{"until":{"active":"Landing/Canvas/LandingScreen/StartButton"},"timeout":5}""",
        """{"wait":1.5}""",
        """{"click":"Landing/Canvas/LandingScreen/StartButton"}""",
        """{"until":{"active":"Landing/Canvas/DownloadStartScreen/DownloadButton"},"timeout":60}""",
        """{"wait":1.5}""",
        """{"click":"Landing/Canvas/DownloadStartScreen/DownloadButton"}""",
        """{"until":{"text":"Continue"},"timeout":60}""",
        """{"wait":1.5}""",
        """{"click":"Landing/Canvas/SubtitlesScreen/ContinueButton"}""",
        """{"until":{"text":"Turn on your camera"},"timeout":5}""",
        """{"wait":1.5}""",
        """{"click":"Permission/Canvas/TurnOnCamera/Card/TurnOnCameraButton"}""",
        """{"until":{"state":"Placement"},"timeout":5}""",
        """{"wait":2}""",
    ];

    public static Command Build(ProgramConsole console)
    {
        var runs = new Option<int>("--runs") { HelpName = "N", Description = "Runs of each measurement (default 5).", DefaultValueFactory = _ => 5 };
        var command = new Command("startup", "Start-up figures from new processes: first window frame with nothing cached and cached, headless start to the landing state, peak memory of a window run to the placement screen.");
        command.Options.Add(runs);
        // Counts out of range are pulled to the nearest limit, not refused: 0 gives 1 run and 500
        // gives 100.
        command.SetAction(parseResult => Run(console, Math.Clamp(parseResult.GetValue(runs), 1, 100)));
        return command;
    }

    private static int Run(ProgramConsole console, int runs)
    {
        var program = Environment.ProcessPath;
        // Under dotnet the process path is the shared host, which would be launched with these
        // arguments instead of this program.
        if (program is null || Path.GetFileNameWithoutExtension(program) == "dotnet")
        {
            console.Error.WriteLine("[error] careloom bench startup: run the program itself (bin/.../careloom), not through dotnet, so that each run starts as a user's does");
            return ExitCodes.Usage;
        }
        // The random name keeps two benchmarks running at the same time out of each other's files.
        var work = Path.Combine(Path.GetTempPath(), "careloom-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var landingScript = Write(work, "landing.jsonl", toLanding);
            var placementScript = Write(work, "placement.jsonl", toPlacement);
            var shot = Path.Combine(work, "shot.png");
            List<double> cold = [], warm = [], headless = [], peak = [];
            for (var i = 0; i < runs; i++)
            {
                // Nothing creates this folder beforehand and its number is new each round, so the
                // first launch below finds nothing cached.
                var data = Path.Combine(work, "data-" + i.ToString(CultureInfo.InvariantCulture));
                string[] window = ["--data-dir", data, "--screenshot", shot, "--frames", "2"];
                Add(cold, Start(program, window).Log, FirstFrame());
                // Same arguments and folder as the launch before it, so it finds what that one
                // left. The order of the two is what separates the uncached figure from the cached
                // one.
                Add(warm, Start(program, window).Log, FirstFrame());
                // This figure is timed by Start when the line arrives rather than read from the
                // log, hence no pattern.
                Add(headless, Start(program, ["--headless", "--start", "--script", landingScript], "\"state\":\"Landing\"").Answered, null);
                // A folder of its own, since the first-frame launches have already filled the
                // other one.
                Add(peak, Start(program, ["--data-dir", Path.Combine(work, "memory-" + i.ToString(CultureInfo.InvariantCulture)), "--script", placementScript]).Log, PeakMemory());
            }
            var output = console.Out;
            output.WriteLine($"startup: {runs} runs each, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
            Print(output, "window first frame, nothing cached", cold, "ms");
            Print(output, "window first frame, cached", warm, "ms");
            Print(output, "headless start to Landing", headless, "ms");
            Print(output, "window run to Placement, peak memory", peak, "MiB");
            // With 5 runs, one launch stopped at the time limit leaves 4 figures in its list and
            // turns the result into 1, although the summaries are still printed.
            return cold.Count == runs && warm.Count == runs && headless.Count == runs && peak.Count == runs ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder left behind.
            }
        }
    }

    private static string Write(string folder, string name, string[] lines)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Null text, from a failed launch, adds nothing, and so does text the pattern does not match:
    /// changed log wording shows up as missing figures, not as an exception. Without a pattern the
    /// text itself is the number.
    /// </summary>
    private static void Add(List<double> figures, string? text, Regex? pattern)
    {
        if (text is null)
            return;
        if (pattern is null)
        {
            figures.Add(double.Parse(text, CultureInfo.InvariantCulture));
            return;
        }
        var match = pattern.Match(text);
        if (match.Success)
            figures.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    private static void Print(TextWriter output, string what, List<double> figures, string unit)
    {
        if (figures.Count == 0)
        {
            output.WriteLine($"  {what}: no figure (the runs failed)");
            return;
        }
        // Index Count / 2 is the middle of an odd count (5 figures: index 2) and the upper of the
        // two middle ones of an even count (4 figures: index 2, the third lowest).
        figures.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: median {figures[figures.Count / 2]:0} {unit}, {figures[0]:0}–{figures[^1]:0} {unit} ({figures.Count} runs)"));
    }

    /// <summary>
    /// Runs the program to its end. Log: its standard error. Answered: milliseconds from the start of the process
    /// to the first standard output line holding <paramref name="answer"/>, when one is given and came.
    /// </summary>
    private static (string? Log, string? Answered) Start(string program, string[] arguments, string? answer = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        // Started before the process is created, so the answer time includes creating it.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info);
        if (process is null)
            return (null, null);
        string? answered = null;
        // Called on another thread as lines arrive. The invariant format matches the parsing in
        // Add, so 412.34 ms travels as "412.3".
        process.OutputDataReceived += (_, e) =>
        {
            if (answer is not null && answered is null && e.Data?.Contains(answer, StringComparison.Ordinal) == true)
                answered = clock.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);
        };
        process.BeginOutputReadLine();
        // Both streams are drained while the process runs; an unread pipe would fill up and block
        // the process in a write.
        var log = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            return (null, null);
        }
        // The wait with a time limit can return before the output handler has seen the last lines.
        // This one waits for them, so the answer is final when it is returned.
        process.WaitForExit();
        return (process.ExitCode == 0 ? log.GetAwaiter().GetResult() : null, answered);
    }

    private static string LoadAverage()
    {
        try
        {
            // Keeps three fields: "0.52 0.58 0.59 1/467 12345" becomes "0.52 0.58 0.59". On a
            // system without this file the read throws an IOException and the result is "unknown".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Add parses group 1, so "window: first frame 412 ms" gives 412; the wording has to match the
    /// line the window run logs.
    /// </summary>
    [GeneratedRegex(@"window: first frame (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"window: peak memory (\d+) MiB")]
    private static partial Regex PeakMemory();
}
