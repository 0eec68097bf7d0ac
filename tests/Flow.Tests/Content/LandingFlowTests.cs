using Careloom.Desktop.Automation;
using Careloom.Desktop.CommandLine;
using Careloom.Desktop.Content;
using Careloom.Platform;
using Careloom.Platform.Content;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Quenmark.Careloom.UI;
using Quenmark.Careloom.Utils;

namespace Careloom.Flow.Tests.Content;

/// <summary>
/// The whole landing flow as the program runs it: the built content served by the program itself on loopback,
/// automation steps through the event system, then a restart of the program over the same data folder.
/// </summary>
public sealed class LandingFlowTests : IDisposable
{
    private const string Screens = "Landing/Canvas/";

    private readonly string data = Path.Combine(Path.GetTempPath(), "careloom-landing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    private sealed class Run(ModuleRun module) : IDisposable
    {
        private readonly HeadlessDriver driver = new(module.World, HeadlessRunner.FrameTime);
        private readonly AutomationSession session = new(module, null, null);
        private int line;

        public ModuleRun Module => module;

        public World World => module.World;

        public void Begin() => driver.Step();

        /// <summary>Runs one automation step as a script does; its answer must be ok.</summary>
        public string Step(string json)
        {
            Assert.True(StepParser.TryParse(json, ++line, out var step, out var error), error);
            var execution = HeadlessRunner.RunStep(session, driver, step!);
            Assert.True(execution.Result.Ok, $"{json}: {execution.Answer}\n{string.Join('\n', module.LogCapture.Texts(LogLevel.Error))}");
            return execution.Answer;
        }

        public void Dispose() => module.Dispose();
    }

    private Run Start(Uri? contentUrl = null)
    {
        var options = new RunOptions { Headless = true, DataFolder = data, Start = true, Language = "fr", ContentId = "flow", ContentUrl = contentUrl };
        var parts = new ProgramParts { Content = ProgramContent.Configure };
        var module = ModuleRun.Start(options, parts, new ProgramOutput(TextWriter.Null, TextWriter.Null), simulatedClock: true);
        Assert.NotNull(module);
        var run = new Run(module);
        run.Begin();
        run.Step("""{"until":{"state":"Landing"},"timeout":2}""");
        // The landing scene loads under the fade; clicks wait for it to clear.
        run.Step("""{"wait":1.5}""");
        return run;
    }

    [Fact]
    public void Start_message_landing_size_download_with_progress_subtitles_then_after_a_restart_nothing_is_left_to_download()
    {
        var buttonText = BuiltContent.DownloadButtonText("Télécharger", "FR");
        using (var run = Start())
        {
            var log = run.Module.LogCapture.Texts(LogLevel.Info);
            var served = Assert.Single(log, l => l.StartsWith("Content served from ", StringComparison.Ordinal));
            var url = served[(served.LastIndexOf(' ') + 1)..];
            Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);
            Assert.Contains("addressableEndpoint : " + url, log);

            var preloader = run.World.FindFirst<AddressablesPreloader>()!;
            var ring = run.World.FindFirst<DonutProgressBar>()!;
            var reported = new List<float>();
            preloader.progressData!.OnValueChanged += () => reported.Add(preloader.progressData.Value);

            run.Step($$"""{"click":"{{Screens}}LandingScreen/StartButton"}""");
            // Frames keep pace with real time while content work is in flight, so waits on it get room for a loaded
            // machine; they cost nothing when the work is quick.
            run.Step($$"""{"until":{"text":"{{buttonText}}"},"timeout":120}""");
            run.Step("""{"wait":1}""");
            run.Step($$"""{"click":"{{Screens}}DownloadStartScreen/DownloadButton"}""");
            run.Step("""{"until":{"text":"Continuer"},"timeout":120}""");

            // Progress went from 0 up to 1 and the ring is on its way there.
            Assert.True(reported.Count >= 2, string.Join(", ", reported));
            Assert.Equal((0f, 1f), (reported[0], reported[^1]));
            Assert.Equal(reported.Order(), reported);
            Assert.Equal(1f, ring.TargetProgress);
            Assert.True(ring.Progress > 0f);
            Assert.Contains("Sous-titres", run.Step("""{"query":"ui"}"""), StringComparison.Ordinal);

            run.Step("""{"wait":1}""");
            run.Step($$"""{"click":"{{Screens}}SubtitlesScreen/SubtitlesChoice/OnButton"}""");
            Assert.Equal(1, run.World.Preferences.GetInt("Subtitles"));
            run.Step($$"""{"click":"{{Screens}}SubtitlesScreen/ContinueButton"}""");
            run.Step("""{"until":{"state":"Permission"},"timeout":2}""");
            Assert.Empty(run.Module.LogCapture.Texts(LogLevel.Error));
        }

        // The program again, over the same data folder: everything is cached, so the start button leads straight to
        // the subtitles screen, which shows the choice made before.
        using (var run = Start())
        {
            var startEverShown = false;
            var downloadStart = run.World.FindObject(Screens + "DownloadStartScreen")!.GetComponent<CanvasGroup>()!;
            run.Step($$"""{"click":"{{Screens}}LandingScreen/StartButton"}""");
            for (var i = 0; i < 7200 && !run.Step("""{"query":"ui"}""").Contains("Continuer", StringComparison.Ordinal); i++)
            {
                startEverShown |= downloadStart.Alpha > 0f;
                run.Step("""{"frames":1}""");
            }
            run.Step("""{"until":{"text":"Continuer"},"timeout":1}""");
            Assert.False(startEverShown, "the download screen showed although everything was cached");

            var size = AddressablesCatalog.Get(run.World)!.GetDownloadSize(["careloom-content", "FR"]);
            run.Step("""{"until":{"log":"addressableEndpoint"},"timeout":1}""");
            for (var i = 0; i < 7200 && !size.IsDone; i++)
                run.Step("""{"frames":1}""");
            Assert.Equal((ContentStatus.Succeeded, 0L), (size.Status, size.Result));
            var on = run.World.FindObject(Screens + "SubtitlesScreen/SubtitlesChoice/OnButton/Label")!.GetComponent<TextLabel>()!;
            Assert.Equal(Careloom.Platform.Rendering.Color.White, on.Color);
            Assert.Empty(run.Module.LogCapture.Texts(LogLevel.Error));
        }
    }

    [Fact]
    public void A_content_url_given_on_the_command_line_is_where_the_module_looks()
    {
        var url = new Uri(BuiltContent.Folder() + Path.DirectorySeparatorChar);
        using var run = Start(url);

        Assert.Contains("addressableEndpoint : " + url.AbsoluteUri, run.Module.LogCapture.Texts(LogLevel.Info));
        Assert.DoesNotContain(run.Module.LogCapture.Texts(LogLevel.Info), l => l.StartsWith("Content served from", StringComparison.Ordinal));
        run.Step($$"""{"click":"{{Screens}}LandingScreen/StartButton"}""");
        run.Step($$"""{"until":{"text":"{{BuiltContent.DownloadButtonText("Télécharger", "FR")}}"},"timeout":120}""");
    }
}
