namespace Careloom.Desktop.Tests.Window;

/// <summary>A table of tests that need a virtual display; skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (ProgramRunner.XvfbRun is null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window tests need a virtual display";
    }
}
