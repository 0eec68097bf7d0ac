using Careloom.Platform.Timeline;

namespace Careloom.Platform;

public sealed partial class World
{
    private TimelineSystem? timelines;

    /// <summary>The timeline players, run after routines and delayed calls and before animators.</summary>
    internal TimelineSystem Timelines => timelines ??= new TimelineSystem();
}
