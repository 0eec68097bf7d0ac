/*
 * Copies the times of the step markers on the timeline asset's marker row into one field per
 * demonstration step, and looks them up again by step. SetMarkerTimes walks the row and passes
 * each step marker to SetMarkerTime, which picks the field; MarkerTime is the matching read.
 * Lookups give useful times only after SetMarkerTimes has run with a director, an asset and a
 * marker track present.
 */
using Careloom.Platform;

namespace Quenmark.Careloom.Demo;

public partial class DemoTimeline
{
    /// <summary>
    /// Zero until a marker for the step is read, so a step without a marker looks the same as one
    /// placed at time 0.
    /// </summary>
    private double c1IntroTime;
    private double c1s1Time;
    private double c1s2Time;
    private double c1s3Time;
    private double c1s4Time;
    private double c1s5Time;
    private double c1FinalCheckTime;
    private double c2IntroTime;
    private double c2s1Time;
    private double c2s2Time;
    private double c2s3Time;
    private double c2s4Time;
    private double c2s5Time;
    private double c2s6Time;
    private double c2ConclusionTime;

    /// <summary>
    /// Fields are not cleared first: on a repeated call, a step whose marker is gone keeps its
    /// earlier time.
    /// </summary>
    private void SetMarkerTimes()
    {
        if (!director.Exists() || !timelineAsset.Exists())
            return;
        // Taken before the marker track check, so the duration is set even when the asset has no
        // marker row.
        duration = timelineAsset.Duration;
        if (!timelineAsset.MarkerTrack.Exists())
            return;
        // Only step markers belong on the marker row; anything else there is skipped. A later duplicate wins.
        foreach (var marker in timelineAsset.MarkerTrack.GetMarkers())
        {
            // Duplicates are settled by the order GetMarkers yields them, not by time: C1S1 at
            // 12.0 followed by C1S1 at 9.5 leaves 9.5.
            if (marker is DemoTimelineMarker step && step.Exists())
                SetMarkerTime(step.DemoChapterStepType, step.Time);
        }
    }

    private void SetMarkerTime(DemoChapterStepType type, double time)
    {
        // None and undefined values match no case, so such a marker changes nothing.
        switch (type)
        {
            case DemoChapterStepType.C1Intro: c1IntroTime = time; break;
            case DemoChapterStepType.C1S1: c1s1Time = time; break;
            case DemoChapterStepType.C1S2: c1s2Time = time; break;
            case DemoChapterStepType.C1S3: c1s3Time = time; break;
            case DemoChapterStepType.C1S4: c1s4Time = time; break;
            case DemoChapterStepType.C1S5: c1s5Time = time; break;
            case DemoChapterStepType.C1FinalCheck: c1FinalCheckTime = time; break;
            case DemoChapterStepType.C2Intro: c2IntroTime = time; break;
            case DemoChapterStepType.C2S1: c2s1Time = time; break;
            case DemoChapterStepType.C2S2: c2s2Time = time; break;
            case DemoChapterStepType.C2S3: c2s3Time = time; break;
            case DemoChapterStepType.C2S4: c2s4Time = time; break;
            case DemoChapterStepType.C2S5: c2s5Time = time; break;
            case DemoChapterStepType.C2S6: c2s6Time = time; break;
            case DemoChapterStepType.C2Conclusion: c2ConclusionTime = time; break;
        }
    }

    /// <summary>
    /// Must stay paired with SetMarkerTime: a new step needs a field and an arm in both switches.
    /// Without an arm here it falls to the default, as None does, and yields the current time
    /// instead of a marker's.
    /// </summary>
    private double MarkerTime(DemoChapterStepType type) => type switch
    {
        DemoChapterStepType.C1Intro => c1IntroTime,
        DemoChapterStepType.C1S1 => c1s1Time,
        DemoChapterStepType.C1S2 => c1s2Time,
        DemoChapterStepType.C1S3 => c1s3Time,
        DemoChapterStepType.C1S4 => c1s4Time,
        DemoChapterStepType.C1S5 => c1s5Time,
        DemoChapterStepType.C1FinalCheck => c1FinalCheckTime,
        DemoChapterStepType.C2Intro => c2IntroTime,
        DemoChapterStepType.C2S1 => c2s1Time,
        DemoChapterStepType.C2S2 => c2s2Time,
        DemoChapterStepType.C2S3 => c2s3Time,
        DemoChapterStepType.C2S4 => c2s4Time,
        DemoChapterStepType.C2S5 => c2s5Time,
        DemoChapterStepType.C2S6 => c2s6Time,
        DemoChapterStepType.C2Conclusion => c2ConclusionTime,
        _ => currentTime,
    };
}
