namespace Careloom.Desktop.Tests.Window;

/// <summary>A test that needs a virtual display; skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (ProgramRunner.XvfbRun is null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window tests need a virtual display";
    }
}
