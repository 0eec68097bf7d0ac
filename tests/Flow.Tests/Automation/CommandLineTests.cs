/*
 * Checks the program's command line: the help, the refusal of malformed options, the options
 * handed to the window, and the content server. Most tests call the program inside the test
 * process through the harness and read its exit code and captured output. The content server runs
 * on a background task and is stopped by a cancellation token, while the last test starts the
 * built program as a real process. Exit code 2 stands for a command line that can't be run, 1 for
 * a script step that failed and 0 for a normal end.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Careloom.Desktop.CommandLine;
using Careloom.Testing;

namespace Careloom.Flow.Tests.Automation;

public partial class CommandLineTests
{
    /// <summary>
    /// Each entry is looked for literally in the help, placeholder included, both in the test
    /// process and in the separate one. An option that is added or whose placeholder is renamed
    /// needs its entry changed here.
    /// </summary>
    private static readonly string[] Options =
    [
        "--headless", "--script <FILE>", "--automation <stdio>", "--host <stdio>", "--lang <CODE>", "--content-id <ID>", "--start",
        "--no-ar", "--deny-camera", "--dev", "--data-dir <DIR>", "--content-url <URL>", "--seed <N>", "--help",
    ];

    [Fact]
    public void Help_documents_every_option_and_command()
    {
        var run = ProgramHarness.Run(["--help"]);

        Assert.Equal(0, run.ExitCode);
        foreach (var option in Options)
        {
            // An option may open its line or follow a short alias and a comma, as in "-x,
            // --option".
            var line = run.Out.FirstOrDefault(l => l.TrimStart().StartsWith(option, StringComparison.Ordinal) || l.Contains(", " + option, StringComparison.Ordinal));
            Assert.True(line is not null, $"{option} missing from the help:\n{string.Join('\n', run.Out)}");
            // More than ten characters, column padding included, must follow the option. With
            // "--help" starting at index 2, the line has to be longer than 2 + 6 + 10 = 18.
            Assert.True(line.Length > line.IndexOf(option, StringComparison.Ordinal) + option.Length + 10, $"{option} has no description: {line}");
        }
        Assert.Contains(run.Out, l => l.TrimStart().StartsWith("serve-content ", StringComparison.Ordinal));
        Assert.Contains(run.Out, l => l.TrimStart().StartsWith("bench ", StringComparison.Ordinal));
        // The subcommand has a help page of its own, where its options are listed.
        var serve = ProgramHarness.Run(["serve-content", "--help"]);
        Assert.Contains(serve.Out, l => l.Contains("--dir <DIR>", StringComparison.Ordinal));
        Assert.Contains(serve.Out, l => l.Contains("--port <N>", StringComparison.Ordinal));
        Assert.Contains(serve.Out, l => l.Contains("--bind <ADDR>", StringComparison.Ordinal));
    }

    /// <summary>
    /// A row is split at each space to make the arguments, so no argument in it can contain a
    /// space. The expected text is only a part of the message, enough to tell one refusal from
    /// another.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--headless --seed seven --automation stdio", "seven")]
    [InlineData("--headless --automation tcp", "tcp")]
    [InlineData("--headless --host stdio --lang fr;rm", "--lang: \"fr;rm\" is not a language code")]
    [InlineData("--headless --host stdio --content-url ftp://example.org/", "--content-url: \"ftp://example.org/\" is not an absolute http, https or file URL")]
    [InlineData("--headless --host stdio --content-url content", "is not an absolute http, https or file URL")]
    [InlineData("--headless --script /no/such/script.jsonl", "--script: no file \"/no/such/script.jsonl\"")]
    [InlineData("--headless", "--headless needs something to drive it")]
    [InlineData("--headless --automation stdio --host stdio", "both read standard input")]
    [InlineData("serve-content --dir /no/such/folder", "--dir: no folder \"/no/such/folder\"")]
    [InlineData("serve-content --dir . --port 70000", "--port: 70000 is not a port")]
    [InlineData("serve-content --dir . --bind content.example", "host names other than localhost are refused")]
    [InlineData("serve-content --dir . --bind ::1", "is not an IPv4 address")]
    public void A_malformed_command_line_exits_2_and_says_what_is_wrong(string args, string expected)
    {
        var run = ProgramHarness.Run(args.Split(' '));

        Assert.Equal(2, run.ExitCode);
        // Standard output carries only answers, so a refused command line must leave it empty and
        // explain itself on the error stream.
        Assert.Empty(run.Out);
        Assert.Contains(run.Error, l => l.StartsWith("[error] careloom: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_with_automation_stdio_is_refused_as_two_sources_of_steps()
    {
        // The script file really exists, because a missing one has an error of its own that could
        // hide the conflict tested here.
        var file = Path.GetTempFileName();
        try
        {
            var run = ProgramHarness.Run(["--headless", "--script", file, "--automation", "stdio"]);
            Assert.Equal(2, run.ExitCode);
            Assert.Contains(run.Error, l => l.Contains("--script and --automation stdio both give steps", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Two kinds of refusal are covered. Text that doesn't read as a number, or like 99999999999
    /// doesn't fit 32 bits, is reported with the value and the option's name; a number that reads
    /// but is out of range, like port 70000, gets a message for that option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "ten", "--screenshot", "shot.png" }, "'ten' for option '--frames'")]
    [InlineData(new[] { "--frames", "99999999999", "--screenshot", "shot.png" }, "'99999999999' for option '--frames'")]
    [InlineData(new[] { "--frames", "0", "--screenshot", "shot.png" }, "--frames needs a whole number of frames, 1 or more")]
    [InlineData(new[] { "--msaa", "2" }, "--msaa takes 0 (off) or 4, not 2")]
    [InlineData(new[] { "bench", "--msaa", "-4" }, "--msaa takes 0 (off) or 4, not -4")]
    [InlineData(new[] { "--msaa", "four" }, "'four' for option '--msaa'")]
    [InlineData(new[] { "serve-content", "--dir", ".", "--port", "eighty" }, "'eighty' for option '--port'")]
    [InlineData(new[] { "serve-content", "--dir", ".", "--port", "99999999999" }, "'99999999999' for option '--port'")]
    [InlineData(new[] { "serve-content", "--dir", ".", "--port", "70000" }, "--port: 70000 is not a port")]
    public void A_whole_number_option_that_does_not_read_or_is_out_of_range_is_named_and_exits_2(string[] args, string expected)
    {
        var run = ProgramHarness.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(run.Error, l => l.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The harness is given no window here. Automation without --headless still asks for one, so
    /// the second row fails like the first.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "this build has no window yet")]
    [InlineData(new[] { "--automation", "stdio" }, "this build has no window yet")]
    [InlineData(new[] { "bench" }, "the frame benchmark runs in the window, which this build does not have yet")]
    public void What_needs_the_window_says_so_and_exits_2_until_the_window_is_plugged_in(string[] args, string expected)
    {
        var run = ProgramHarness.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(run.Error, l => l.Contains(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ar-SA")] // its own minus sign must not refuse "-3"
    [InlineData("de-DE")]
    public void The_window_runner_gets_the_parsed_options_when_one_is_plugged_in(string culture)
    {
        var window = new FakeWindow();
        // The culture belongs to the thread, so it is kept and put back in the finally block;
        // otherwise other tests run on this thread would inherit it.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        ProgramRun run;
        try
        {
            run = ProgramHarness.Run(["--lang", "zh-CN", "--content-id", "7", "--start", "--no-ar", "--dev", "--seed", "-3", "--content-url", "file:///srv/content/"],
                parts: new ProgramParts { Window = window });
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }

        // 17 is what the fake window returns, so this shows that the window's result becomes the
        // program's exit code.
        Assert.Equal(17, run.ExitCode);
        var options = window.Context!.Options;
        // The fifth value is false because --deny-camera is the one switch of this group that
        // isn't passed. The seed must come out as -3 under each culture.
        Assert.Equal(("zh-CN", "7", true, true, false, true, -3, "file:///srv/content/"),
            (options.Language, options.ContentId, options.Start, options.NoAr, options.DenyCamera, options.DevelopmentMode, options.Seed, options.ContentUrl!.AbsoluteUri));
        Assert.False(options.Headless);
    }

    [Fact]
    public void Options_a_later_part_consumes_warn_while_nothing_consumes_them()
    {
        // The host on standard input satisfies the rule that --headless needs something to drive
        // it, so the run gets far enough to warn. The options are accepted, and the exit code
        // stays 0.
        var run = ProgramHarness.Run(["--headless", "--host", "stdio", "--no-ar", "--content-url", "http://127.0.0.1:9/"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[warning] --no-ar and --deny-camera have no effect yet: this build has no simulated device", run.Error);
        Assert.Contains("[warning] --content-url is not used yet: this build has no content flow to point at it", run.Error);
    }

    [Fact]
    public async Task Serve_content_prints_the_loopback_URL_it_serves_and_stops_when_asked()
    {
        var folder = Directory.CreateTempSubdirectory("careloom-serve-").FullName;
        await File.WriteAllTextAsync(Path.Combine(folder, "catalog.json"), """{"bundles":[]}""");
        // The server writes to these from its own task while the test reads them, which is why
        // they are line writers with a lock.
        var output = new LineWriter();
        var error = new LineWriter();
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system pick a free port, so test runs don't collide; the real port is
        // then read from the printed URL. The call returns only when the server stops, hence the
        // task.
        var serving = Task.Run(() => CareloomCommandLine.Run(["serve-content", "--dir", folder, "--port", "0"], new ProgramParts(),
            new ProgramConsole(TextReader.Null, output, error, stop.Token)));
        try
        {
            // The server starts on another thread, in its own time.
            string? url = null;
            // The wait also ends when the server task ends, so a failed start is reported at once
            // by the assertion below, with both outputs, instead of after the whole time limit.
            BackgroundWait.Until(() => (url = output.Lines.Select(l => UrlPattern().Match(l)).FirstOrDefault(m => m.Success)?.Groups[1].Value) is not null
                || serving.IsCompleted);
            Assert.True(url is not null, string.Join('\n', output.Lines.Concat(error.Lines)));
            Assert.StartsWith("serving " + folder + " at http://127.0.0.1:", output.Lines[0], StringComparison.Ordinal);
            using var http = new HttpClient();
            // The captured URL ends in a slash, so the file name is resolved beneath it.
            Assert.Equal("""{"bundles":[]}""", await http.GetStringAsync(new Uri(new Uri(url), "catalog.json")));
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(new Uri(url), "missing.json"))).StatusCode);
        }
        finally
        {
            // Cancelling in the finally block stops the server even when an assertion above has
            // failed.
            await stop.CancelAsync();
        }
        // Awaiting the task also brings up an exception thrown inside the server. The folder is
        // deleted only after this, when nothing is serving from it.
        Assert.Equal(0, await serving.WaitAsync(BackgroundWait.Limit));
        Assert.Empty(error.Lines);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_program_runs_as_its_own_process_with_help_a_script_and_exit_codes()
    {
        var help = RunProcess("--help");
        Assert.Equal(0, help.Code);
        Assert.All(Options, option => Assert.Contains(option, help.Out, StringComparison.Ordinal));

        var script = Path.GetTempFileName();
        var data = Directory.CreateTempSubdirectory("careloom-process-").FullName;
        try
        {
            File.WriteAllLines(script, ["""{"until":{"state":"Landing"},"timeout":1}""", """{"query":"state"}""", """{"hostText":"{\"action\":\"привет\"}"}""", """{"click":"MainScene/Nowhere"}"""]);
            var run = RunProcess("--headless", "--script", script, "--start", "--lang", "ru", "--content-id", "Ω", "--data-dir", data);

            // A failed step ends a script with 1. Only the query's answer reaches standard output;
            // the steps that merely succeed print nothing there, and the failure goes to the error
            // stream.
            Assert.Equal(1, run.Code);
            Assert.Equal("{\"ok\":true,\"state\":\"Landing\"}\n", run.Out);
            var errors = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains("[info] StartApp countryCode: ru contentID: Ω", errors);
            // Text other than ASCII crosses the process's streams as UTF-8 both ways.
            Assert.Contains("[info] OnNativeMessage jsonString {\"action\":\"привет\"}", errors);
            // The failed step must be the last thing logged, so the run doesn't carry on after it.
            Assert.StartsWith("[error] line 4: click: no object at \"MainScene/Nowhere\"", errors[^1], StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(script);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Starts the program with the given arguments and an empty standard input, waits for it to
    /// exit and returns its exit code with both outputs. Exceeding the time limit kills the process
    /// and fails the test.
    /// </summary>
    private static (int Code, string Out, string Error) RunProcess(params string[] args)
    {
        // The program is a library beside the test assembly, so it is started through the dotnet
        // host: the one named by DOTNET_HOST_PATH if that is set, or else the one found on the
        // path.
        var program = Path.Combine(AppContext.BaseDirectory, "careloom.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Closing the input gives the program an end of file, so it can't wait for input that
        // never comes.
        process.StandardInput.Close();
        // Both streams are read while the process runs. If they were read only after the wait, a
        // full pipe would block the program and it would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(BackgroundWait.Limit))
        {
            process.Kill();
            Assert.Fail($"careloom did not exit within {BackgroundWait.Limit}");
        }
        // The tests compare standard output as a whole with "\n" line ends, so Windows line ends
        // are turned into those.
        return (process.ExitCode, output.GetAwaiter().GetResult().Replace("\r\n", "\n", StringComparison.Ordinal), error.GetAwaiter().GetResult());
    }

    [GeneratedRegex(@" at (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex UrlPattern();

    /// <summary>
    /// Stands in for the real window: it opens nothing, keeps the context for the test to inspect
    /// and returns a number that no other test here expects.
    /// </summary>
    private sealed class FakeWindow : IWindowRunner
    {
        public WindowRunContext? Context { get; private set; }

        public int Run(WindowRunContext context)
        {
            Context = context;
            return 17;
        }
    }

    /// <summary>A writer that other threads may read line by line while it is written.</summary>
    private sealed class LineWriter : TextWriter
    {
        /// <summary>
        /// Guards the text below, since a StringBuilder can't be read while another thread appends
        /// to it.
        /// </summary>
        private readonly Lock gate = new();
        private readonly StringBuilder text = new();

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// Each read splits the text written so far into a new list, so a caller keeps a stable
        /// copy. Empty lines are dropped, and the last entry may be a line whose end hasn't been
        /// written yet.
        /// </summary>
        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (gate)
                    return text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
        }

        /// <summary>
        /// The base class leads its other write methods to this one or to the string overload, so
        /// locking these two covers them. The string overload also keeps a string in one piece
        /// instead of locking for each character.
        /// </summary>
        public override void Write(char value)
        {
            lock (gate)
                text.Append(value);
        }

        /// <summary>
        /// A null value appends nothing.
        /// </summary>
        public override void Write(string? value)
        {
            lock (gate)
                text.Append(value);
        }
    }
}
