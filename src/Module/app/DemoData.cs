using Careloom.Platform;

namespace Quenmark.Careloom.Data;

/// <summary>The demonstration's shared state.</summary>
public class DemoData
{
    /// <summary>The chapter-menu entry of the current step.</summary>
    public Component? CurrentChapterStep;

    /// <summary>The running demo timeline; absent outside the demo scene.</summary>
    public Component? DemoTimeline;

    /// <summary>Index of the current step, 0 to 14.</summary>
    public int CurrentStep;

    /// <summary>Step to resume at after an interruption; survives <see cref="Reset"/>.</summary>
    public int SavedCurrentStep;

    /// <summary>The user chose the demonstration by itself.</summary>
    public bool IsDemoOnly;

    /// <summary>One of the demo's overlays is open.</summary>
    public bool IsMenuActive;

    /// <summary>The demo scene is running.</summary>
    public bool IsDemoActive;

    /// <summary>Playback has been resumed at least once in this scene.</summary>
    public bool HasTimelineStarted;

    /// <summary>The user opened the current step's common mistakes or moved with next or previous.</summary>
    public bool HasCurrentCommonMistakesPlayed;

    /// <summary>The demonstration was left for recalibration and is to be resumed.</summary>
    public bool WasDemoInterrupted;

    /// <summary>Clears everything but <see cref="SavedCurrentStep"/>.</summary>
    public void Reset()
    {
        CurrentChapterStep = null;
        DemoTimeline = null;
        CurrentStep = 0;
        IsDemoOnly = false;
        IsMenuActive = false;
        IsDemoActive = false;
        HasTimelineStarted = false;
        HasCurrentCommonMistakesPlayed = false;
        WasDemoInterrupted = false;
    }
}
