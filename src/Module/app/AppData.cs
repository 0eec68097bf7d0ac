using Quenmark.Careloom.Analytics;

namespace Quenmark.Careloom.Data;

/// <summary>The one shared run-time record: every controller reaches the shared data through it.</summary>
public class AppData
{
    public AnalyticsData AnalyticsData = new();
    public ARData ARData = new();
    public AssessmentData AssessmentData = new();
    public CameraData CameraData = new();
    public CharacterData CharacterData = new();
    public DemoData DemoData = new();
    public InputData InputData = new();
    public LocaleData LocaleData = new();
    public MenuData MenuData = new();
    public SoundData SoundData = new();
    public SubtitlesData SubtitlesData = new();

    /// <summary>
    /// Resets the per-run records in a fixed order; analytics, input, locale, sound and subtitles survive for the
    /// life of the process. Harmless to repeat.
    /// </summary>
    public void Dispose()
    {
        ARData.Reset();
        CameraData.ToggleARCamera(false);
        AssessmentData.Reset();
        CharacterData.Reset();
        DemoData.Reset();
        MenuData.IsActive = false;
    }
}
