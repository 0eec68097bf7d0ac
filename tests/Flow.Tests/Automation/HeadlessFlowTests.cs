/*
 * Runs the program in-process through its command line and checks what a host or a script would
 * see: the exit code, standard output line by line, and log lines on standard error. The tests
 * mostly go through ProgramHarness: Steps feeds interactive steps that are answered, Script runs a
 * file that prints just calls and query answers, and Run takes free arguments. ScreenFixture
 * supplies the buttons whose clicks cause the outgoing calls, and a component that logs a seeded
 * number and a count of earlier runs. Headless time is simulated, so waits and time stamps can be
 * compared exactly.
 */
using Careloom.Desktop.CommandLine;
using Quenmark.Careloom.Controllers;

namespace Careloom.Flow.Tests.Automation;

/// <summary>Whole headless runs through the real command line: start message, states, exact host call lines, exit codes.</summary>
public class HeadlessFlowTests
{
    /// <summary>
    /// The object under "host" is what the bridge receives; the wrapper is gone in the logged
    /// jsonString. Here "language" ends up as countryCode and "contentId" as contentID.
    /// </summary>
    private const string Start = """{"host":{"action":"start","language":"ru","contentId":"42"}}""";

    // Entering Landing covers the screen with the scene transition while its scene loads; clicks wait for it to clear.
    private const string Settle = """{"wait":1.5}""";

    /// <summary>
    /// A call made during a step is written before that step's answer, so each click below gives
    /// two lines, first the call and then the ok.
    /// </summary>
    [Fact]
    public void A_start_message_reaches_Landing_and_each_outgoing_call_is_one_exact_line_as_it_happens()
    {
        // Eleven steps give fifteen lines: five answers before the first click, then two for each
        // of the five clicks. The last query gets no answer, which proves that the run stopped at
        // Exit.
        var run = ProgramHarness.Steps(
            """{"query":"state"}""",
            Start,
            """{"until":{"state":"Landing"},"timeout":1}""",
            """{"query":"state"}""",
            Settle,
            """{"click":"Screen/Canvas/Certificate"}""",
            """{"click":"Screen/Canvas/Report"}""",
            """{"clickText":"Message"}""",
            """{"click":"Screen/Canvas/Stamp"}""",
            """{"click":"Screen/Canvas/Exit"}""",
            """{"query":"state"}""");

        // Passing run.ToString() puts the exit code and both streams into the failure message,
        // which a plain Assert.Equal on the code would not show.
        Assert.True(run.ExitCode == 0, run.ToString());
        // The whole list is compared, so an extra, missing or reordered line fails too. The state
        // is null until the start message arrives, and clickText answers with the path of the
        // button, not of the Label child that holds the text.
        Assert.Equal(
        [
            """{"ok":true,"state":null}""",
            """{"ok":true}""",
            """{"ok":true}""",
            """{"ok":true,"state":"Landing"}""",
            """{"ok":true}""",
            """{"call":"ShowCertificate","arg":"{\"certificate\":\"pass\"}"}""",
            """{"ok":true,"path":"Screen/Canvas/Certificate"}""",
            """{"call":"OnTrackingEvent","arg":"{\"pre_assessment\":{\"donning\":\"3\",\"doffing\":\"4\",\"quiz\":\"5\",\"attempts\":[]}}"}""",
            """{"ok":true,"path":"Screen/Canvas/Report"}""",
            """{"call":"onKioskMessage","arg":"{\"action\":\"ping\",\"data\":[\"a\",\"é\"]}"}""",
            """{"ok":true,"path":"Screen/Canvas/Message"}""",
            // Headless time stamps follow simulated time from a fixed instant: the click lands in the run's second second.
            """{"call":"OnTrackingEvent","arg":"{\"experience_data\":{\"demo_route_clicked\":\"\",\"course_route_clicked\":\"\",\"donning_started\":\"2025-01-06T09:00:01+00:00\",\"donning_ended\":\"\",\"doffing_started\":\"\",\"doffing_ended\":\"\",\"ar_experience_start\":\"\",\"ar_experience_exit\":\"\"}}"}""",
            """{"ok":true,"path":"Screen/Canvas/Stamp"}""",
            // Exit closes twice (back to Init, whose handler closes again): the module quits and the run ends there.
            """{"call":"quit"}""",
            """{"ok":true,"quit":true}""",
        ], run.Out);
        Assert.Contains("[info] OnNativeMessage jsonString {\"action\":\"start\",\"language\":\"ru\",\"contentId\":\"42\"}", run.Error);
        Assert.Contains("[info] StartApp countryCode: ru contentID: 42", run.Error);
        Assert.All(run.Error, line => Assert.Matches(@"^\[(info|warning|error|exception)\] ", line));
    }

    [Fact]
    public void The_start_option_delivers_the_start_message_before_the_first_step()
    {
        // The only step is a query, with no wait or until before it, so Landing in the answer
        // means the start was handled before step one. The space in "x y" checks that the content
        // id survives as one argument.
        var run = ProgramHarness.Run(["--headless", "--automation", "stdio", "--start", "--lang", "fr", "--content-id", "x y"],
            ["""{"query":"state"}"""], ScreenFixture.Parts());

        Assert.Equal(["""{"ok":true,"state":"Landing"}"""], run.Out);
        Assert.Contains("[info] StartApp countryCode: fr contentID: x y", run.Error);
    }

    [Fact]
    public void A_script_that_completes_exits_0_and_prints_only_call_lines_and_query_answers()
    {
        // Unlike interactive steps, the start, waits and click print no ok line here; just the
        // click's call and the query's answer are expected.
        var run = ProgramHarness.Script(
        [
            "# a comment, then a blank line",
            "",
            Start,
            Settle,
            """{"click":"Screen/Canvas/Certificate"}""",
            """{"wait":0.5}""",
            """{"query":"state"}""",
        ]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["""{"call":"ShowCertificate","arg":"{\"certificate\":\"pass\"}"}""", """{"ok":true,"state":"Landing"}"""], run.Out);
    }

    [Fact]
    public void A_failing_step_exits_1_with_its_line_and_why_and_runs_nothing_after_it()
    {
        var run = ProgramHarness.Script(
        [
            Start,
            "",
            """{"until":{"state":"Demo"},"timeout":0.25}""",
            """{"click":"Screen/Canvas/Certificate"}""",
        ]);

        Assert.Equal(1, run.ExitCode);
        // The click after the failed step would have produced a ShowCertificate call, so an empty
        // list shows it did not run.
        Assert.Empty(run.Calls);
        Assert.Equal("[error] line 3: until: state \"Demo\" timed out after 0.25 s (state is \"Landing\")", run.Error[^1]);
    }

    [Fact]
    public void A_malformed_script_exits_2_naming_every_bad_line_and_starts_nothing()
    {
        // The first line is valid on purpose: with nothing on standard output, the test shows that
        // the script is checked in full before any step runs. The two bad lines give one error
        // each, in script order.
        var run = ProgramHarness.Script(
        [
            """{"click":"Screen/Canvas/Certificate"}""",
            """{"clik":"Screen/Canvas/Certificate"}""",
            """{"wait":"soon"}""",
        ]);

        Assert.Equal(2, run.ExitCode);
        Assert.Empty(run.Out);
        Assert.Equal(2, run.Error.Count);
        Assert.Contains(": line 2: unknown step \"clik\"", run.Error[0], StringComparison.Ordinal);
        Assert.Contains(": line 3: wait (seconds) must be a number", run.Error[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_quit_ends_a_script_with_exit_0()
    {
        // The click after Exit would add a ShowCertificate line, so the single quit line shows
        // that the remaining steps are dropped without counting as a failure.
        var run = ProgramHarness.Script([Start, Settle, """{"click":"Screen/Canvas/Exit"}""", """{"click":"Screen/Canvas/Certificate"}"""]);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["""{"call":"quit"}"""], run.Out);
    }

    [Fact]
    public void Host_messages_on_standard_input_reach_the_module_and_its_calls_come_back_as_lines()
    {
        // The flow has no screen yet that reports on Landing; this hook stands in for one.
        var screen = ScreenFixture.Parts();
        // The screen is registered but not loaded, because its AfterMainScene is replaced by this
        // hook. The hook must run after the main scene, since it looks up the MainController
        // there, and it must subscribe before the start message causes the change to Landing.
        var parts = new ProgramParts
        {
            BeforeMainScene = screen.BeforeMainScene,
            AfterMainScene = run =>
            {
                var controller = run.World.FindFirst<MainController>()!;
                controller.stateMachine!.OnStateChange += (current, _) =>
                {
                    if (current?.Name == "Landing")
                        controller.AppData.AnalyticsData.SendTrackingEvent("{\"landing\":true}");
                };
            },
        };

        // In this mode a line is the bare message, without the "host" wrapper that automation
        // steps use. The bad first line is logged as an error and the later start still works; the
        // end of input ends the run with exit code 0.
        var run = ProgramHarness.Run(["--headless", "--host", "stdio"],
            ["not json", "", """{"action":"start","language":"ar","contentId":"7"}"""], parts);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["""{"call":"OnTrackingEvent","arg":"{\"landing\":true}"}"""], run.Out);
        Assert.Contains(run.Error, l => l.StartsWith("[error] OnNativeMessage: message is not valid JSON", StringComparison.Ordinal));
        Assert.Contains("[info] StartApp countryCode: ar contentID: 7", run.Error);
    }

    [Fact]
    public void The_same_script_and_seed_give_the_same_output_and_another_seed_changes_it()
    {
        // The two queries at the end bring the UI and the log into standard output, so comparing
        // Out covers the effects of the drag and the touches as well as the calls.
        string[] script =
        [
            Start,
            """{"wait":1.5}""",
            """{"click":"Screen/Canvas/Stamp"}""",
            """{"drag":{"from":"Screen/Canvas/Bar/Area/Handle","to":[1153,400]}}""",
            """{"touches":[[{"id":0,"path":"Screen/Canvas/Keys","phase":"began"}],[{"id":0,"path":"Screen/Canvas/Keys","phase":"ended"}]]}""",
            """{"query":"ui"}""",
            """{"query":"log"}""",
        ];

        var first = ProgramHarness.Script(script, "--seed", "7");
        var second = ProgramHarness.Script(script, "--seed", "7");
        var other = ProgramHarness.Script(script, "--seed", "8");

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(first.Out, second.Out);
        Assert.Equal(first.Error, second.Error);
        // Stamp makes the first call of the script, and the 1.5 s wait before it puts the click in
        // second 01 of simulated time.
        Assert.Contains("09:00:01+00:00", first.Calls[0], StringComparison.Ordinal);
        // Dice logs one number from the world's random source. Single also fails if a run logs
        // that line twice or not at all.
        Assert.NotEqual(first.Error.Single(l => l.StartsWith("[info] dice", StringComparison.Ordinal)),
            other.Error.Single(l => l.StartsWith("[info] dice", StringComparison.Ordinal)));
    }

    [Fact]
    public void Headless_runs_start_from_a_fresh_data_folder_unless_one_is_named()
    {
        // The harness removes just the folder it names itself, so this one has to be deleted in
        // the finally block below.
        var data = Directory.CreateTempSubdirectory("careloom-kept-").FullName;
        try
        {
            string[] steps = ["""{"query":"state"}"""];
            var fresh = new[] { Bare(steps), Bare(steps) };
            // Order matters: Dice reads the "runs" preference and stores it plus one, so the first
            // run on the shared folder logs 0 and the second logs 1.
            var kept = new[] { ProgramHarness.Run(["--headless", "--automation", "stdio", "--data-dir", data], steps, ScreenFixture.Parts()),
                ProgramHarness.Run(["--headless", "--automation", "stdio", "--data-dir", data], steps, ScreenFixture.Parts()) };

            Assert.All(fresh, run => Assert.Contains("[info] earlier runs 0", run.Error));
            Assert.Equal(["[info] earlier runs 0", "[info] earlier runs 1"], kept.Select(run => run.Error.Single(l => l.Contains("earlier runs", StringComparison.Ordinal))));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        // ProgramHarness.Run adds --data-dir when it is absent, which would hide the program's own
        // choice of folder, so this helper calls the command line directly.
        static ProgramRun Bare(string[] steps)
        {
            // Straight through the command line, without the harness's own data folder.
            using var output = new StringWriter();
            using var error = new StringWriter();
            var code = CareloomCommandLine.Run(["--headless", "--automation", "stdio"], ScreenFixture.Parts(),
                new ProgramConsole(new StringReader(string.Join('\n', steps)), output, error));
            return new ProgramRun(code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    [Fact]
    public void The_headless_path_loads_no_window_graphics_or_text_library()
    {
        // Collects the names of assemblies loaded while the handler is attached; those loaded
        // earlier raise no event here.
        var loaded = new List<string>();
        void OnLoad(object? sender, AssemblyLoadEventArgs e) => loaded.Add(e.LoadedAssembly.GetName().Name ?? "");
        AppDomain.CurrentDomain.AssemblyLoad += OnLoad;
        try
        {
            // The click and the UI query make the run use hit testing and layout data, not just
            // start and stop.
            var run = ProgramHarness.Script([Start, """{"click":"Screen/Canvas/Certificate"}""", """{"query":"ui"}"""]);
            Assert.Equal(0, run.ExitCode);
        }
        finally
        {
            // The event belongs to the whole process, so a handler left attached would go on
            // filling this list during other tests.
            AppDomain.CurrentDomain.AssemblyLoad -= OnLoad;
        }
        // Matching by prefix also catches bindings and native companions whose names merely begin
        // with the library's name.
        Assert.DoesNotContain(loaded, name => name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("SkiaSharp", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("HarfBuzzSharp", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("Svg", StringComparison.OrdinalIgnoreCase));
    }
}
