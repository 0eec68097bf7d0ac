using System.Diagnostics;
using Careloom.Desktop.CommandLine;
using Careloom.Testing;

namespace Careloom.Flow.Tests.Automation;

/// <summary>The automation pump as a window drives it: its own frame loop, its own frame times.</summary>
public class WindowSeamTests
{
    [Fact]
    public void A_window_loop_runs_the_same_steps_one_frame_at_a_time_and_waits_count_simulated_seconds()
    {
        var screen = ScreenFixture.Parts();
        var window = new LoopWindow(frameTime: 1f / 30);
        var parts = new ProgramParts { Window = window, BeforeMainScene = screen.BeforeMainScene, AfterMainScene = screen.AfterMainScene };

        var run = ProgramHarness.Run(["--automation", "stdio", "--start"],
        [
            """{"query":"state"}""",
            // Long enough for the landing scene's load under the fade to clear the screen.
            """{"wait":1.5}""",
            "nonsense",
            """{"click":"Screen/Canvas/Certificate"}""",
            """{"screenshot":"frame.png"}""",
            """{"click":"Screen/Canvas/Exit"}""",
        ], parts);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(
        [
            """{"ok":true,"state":"Landing"}""",
            """{"ok":true}""",
            "line 3",
            """{"call":"ShowCertificate","arg":"{\"certificate\":\"pass\"}"}""",
            """{"ok":true,"path":"Screen/Canvas/Certificate"}""",
            """{"ok":true,"file":"/shots/frame.png"}""".Replace("/shots/frame.png", Path.GetFullPath("frame.png"), StringComparison.Ordinal),
            """{"call":"quit"}""",
            """{"ok":true,"quit":true}""",
        ], run.Out.Select(l => l.StartsWith("""{"ok":false,"error":"line 3: not valid JSON""", StringComparison.Ordinal) ? "line 3" : l));
        // One and a half simulated seconds at 30 frames a second, whatever the loop's pace.
        Assert.Equal(45, window.FramesInWait);
        Assert.Equal(["frame.png"], window.Screenshots.Select(Path.GetFileName));
        Assert.True(window.InputYielded, "the window must leave the input to a step that drives it");
    }

    [Fact]
    public void A_script_in_the_window_prints_query_answers_and_its_first_failure_ends_it_with_exit_1()
    {
        var file = Path.GetTempFileName();
        File.WriteAllLines(file, ["""{"query":"state"}""", """{"click":"Screen/Canvas/Disabled"}""", """{"click":"Screen/Canvas/Certificate"}"""]);
        var screen = ScreenFixture.Parts();
        var parts = new ProgramParts { Window = new LoopWindow(frameTime: 1f / 60), BeforeMainScene = screen.BeforeMainScene, AfterMainScene = screen.AfterMainScene };
        try
        {
            var run = ProgramHarness.Run(["--script", file], parts: parts);

            Assert.Equal(1, run.ExitCode);
            Assert.Equal(["""{"ok":true,"state":null}"""], run.Out);
            Assert.Equal("[error] line 2: click: it is not interactable", run.Error[^1]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A stand-in window: the frame loop the real one runs, without drawing.</summary>
    private sealed class LoopWindow(float frameTime) : IWindowRunner
    {
        public int FramesInWait { get; private set; }

        public List<string> Screenshots { get; } = [];

        public bool InputYielded { get; private set; }

        public int Run(WindowRunContext context)
        {
            using var module = context.StartModule()!;
            var pump = context.CreatePump(module, file =>
            {
                Screenshots.Add(file);
                return null;
            })!;
            // Steps arrive from the input thread in its own time: only real time bounds the loop, never a frame count.
            var started = Stopwatch.GetTimestamp();
            while (!pump.IsFinished && !module.World.HasQuit && BackgroundWait.InTime(started))
            {
                pump.BeforeFrame();
                InputYielded |= pump.DrivesInput && module.World.InputFeed.PointerPosition != default;
                module.World.Step(frameTime);
                pump.AfterFrame();
                // Until the click moves the pointer, the only step that runs frames is the wait.
                if (pump.DrivesInput && module.World.InputFeed.PointerPosition == default)
                    FramesInWait++;
                else if (!pump.DrivesInput)
                    Thread.Yield();
            }
            return pump.ExitCode;
        }
    }
}
