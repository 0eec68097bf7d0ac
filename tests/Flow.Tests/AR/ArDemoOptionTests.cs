using Careloom.Desktop.Automation;
using Careloom.Flow.Tests.Automation;

namespace Careloom.Flow.Tests.AR;

public class ArDemoOptionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // --start would load the landing screen over the scene: it is ignored, with a warning
    public void The_tap_to_place_test_scene_opens_from_the_command_line_without_the_flow_over_it(bool start)
    {
        string[] args = start ? ["--headless", "--automation", "stdio", "--ar-demo", "--start"] : ["--headless", "--automation", "stdio", "--ar-demo"];

        // Three seconds: long past the frames in which a start message would have shown the landing screen.
        var run = ProgramHarness.Run(args,
            ["""{"until":{"active":"ARDemo/ARSession"},"timeout":1}""", """{"until":{"active":"ARDemo/ARCamera"},"timeout":1}""", """{"wait":3}""",
             """{"query":"state"}""", """{"query":"ui"}"""]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["""{"ok":true}""", """{"ok":true}""", """{"ok":true}""", """{"ok":true,"state":null}""", """{"ok":true,"elements":[]}"""], run.Out);
        Assert.DoesNotContain(run.Error, l => l.Contains("StartApp", StringComparison.Ordinal));
        Assert.Equal(start, run.Error.Contains("[warning] " + ModuleRun.StartIgnoredWithArDemo));
    }
}
