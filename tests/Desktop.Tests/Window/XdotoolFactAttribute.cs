namespace Careloom.Desktop.Tests.Window;

/// <summary>A test that sends real X input to the window; skipped, saying why, without xvfb-run or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (ProgramRunner.XvfbRun is null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window tests need a virtual display";
        else if (WindowSession.Xdotool is null)
            Skip = "xdotool is not installed (apt-get install xdotool); the quick-input tests send X input with it";
    }
}
