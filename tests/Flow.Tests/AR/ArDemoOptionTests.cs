using Careloom.Flow.Tests.Automation;

namespace Careloom.Flow.Tests.AR;

public class ArDemoOptionTests
{
    [Fact]
    public void The_tap_to_place_test_scene_opens_from_the_command_line_over_the_main_scene()
    {
        var run = ProgramHarness.Run(
            ["--headless", "--automation", "stdio", "--ar-demo"],
            ["""{"until":{"active":"ARDemo/ARSession"},"timeout":1}""", """{"query":"state"}"""]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["""{"ok":true}""", """{"ok":true,"state":null}"""], run.Out);
    }
}
