using Careloom.Platform.Timeline;

namespace Quenmark.Careloom.Demo;

/// <summary>A step marker on the demo timeline's marker row: its time is the start of the step.</summary>
public class DemoTimelineMarker : Marker
{
    public DemoChapterStepType DemoChapterStepType;
}
