using System.Numerics;
using Careloom.Platform.AR;
using Careloom.Platform.Input;

namespace Careloom.Desktop.Automation;

/// <summary>One parsed automation step; <see cref="Line"/> is its line in the script or on standard input.</summary>
internal abstract record AutomationStep(int Line)
{
    /// <summary>The step's name as written ("click", "until", ...).</summary>
    public abstract string Name { get; }
}

/// <summary>A text for the bridge, delivered as the host delivers it.</summary>
internal sealed record HostStep(int Line, string Text, bool Raw) : AutomationStep(Line)
{
    public override string Name => Raw ? "hostText" : "host";
}

/// <summary>A press and release at the centre of an element, found by path or by the text it shows.</summary>
internal sealed record ClickStep(int Line, string Target, bool ByText) : AutomationStep(Line)
{
    public override string Name => ByText ? "clickText" : "click";
}

/// <summary>Where a pointer goes: the centre of an element, or a point in window pixels from the top left.</summary>
internal readonly record struct PointerTarget(string? Path, Vector2 Point)
{
    public override string ToString() => Path ?? $"[{Point.X}, {Point.Y}]";
}

/// <summary>A press at one target, a move over some frames, a release at another.</summary>
internal sealed record DragStep(int Line, PointerTarget From, PointerTarget To, int MoveFrames) : AutomationStep(Line)
{
    public override string Name => "drag";
}

/// <summary>A scroll view or scroll bar set to a position, or wheel notches over an element.</summary>
internal sealed record ScrollStep(int Line, string Path, float? Value, float? Delta) : AutomationStep(Line)
{
    public override string Name => "scroll";
}

/// <summary>A key held for some seconds (one frame by default) and released.</summary>
internal sealed record KeyStep(int Line, Key Key, double HoldSeconds) : AutomationStep(Line)
{
    public override string Name => "key";
}

/// <summary>One finger of a touches frame.</summary>
internal readonly record struct TouchSpec(int Id, PointerTarget Target, TouchPhase Phase);

/// <summary>Touch frames: each list is what the fingers do in one frame.</summary>
internal sealed record TouchesStep(int Line, IReadOnlyList<IReadOnlyList<TouchSpec>> Frames) : AutomationStep(Line)
{
    public override string Name => "touches";
}

/// <summary>Simulated seconds to let pass.</summary>
internal sealed record WaitStep(int Line, double Seconds) : AutomationStep(Line)
{
    public override string Name => "wait";
}

/// <summary>Frames to run.</summary>
internal sealed record FramesStep(int Line, int Count) : AutomationStep(Line)
{
    public override string Name => "frames";
}

/// <summary>What an until step waits for.</summary>
internal enum UntilKind
{
    State,
    Active,
    Text,
    Log,
}

/// <summary>Frames run until a condition holds or the time-out passes.</summary>
internal sealed record UntilStep(int Line, UntilKind Kind, string Value, double TimeoutSeconds) : AutomationStep(Line)
{
    /// <summary>Simulated seconds an until step waits when it names no time-out.</summary>
    public const double DefaultTimeout = 10;

    public override string Name => "until";
}

/// <summary>A control of the simulated AR device: a tracking state or planes found/lost.</summary>
internal sealed record ArStep(int Line, TrackingState? Tracking, bool? Planes) : AutomationStep(Line)
{
    public override string Name => "ar";
}

/// <summary>What a query asks for.</summary>
internal enum QueryKind
{
    State,
    Ui,
    Log,
    Object,
    Audio,
}

/// <summary>A question about the running module, answered without a frame.</summary>
internal sealed record QueryStep(int Line, QueryKind Kind, string? Path = null) : AutomationStep(Line)
{
    public override string Name => "query";
}

/// <summary>The last drawn frame saved to a file (window mode).</summary>
internal sealed record ScreenshotStep(int Line, string File) : AutomationStep(Line)
{
    public override string Name => "screenshot";
}
