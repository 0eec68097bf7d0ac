using Careloom.Platform;
using Careloom.Platform.Localization;
using Careloom.Platform.Logging;
using Careloom.Platform.Timeline;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Subtitles;

/// <summary>
/// Shows the subtitle line of the marker interval the play head is in, when the markers' signal calls
/// <see cref="MoveSubtitlesForward"/> and subtitles are on. Lines are the "subtitle." terms in the term list's order,
/// from <see cref="startingCount"/> on.
/// </summary>
public class SubtitleController : Component
{
    private const string SUBTITLE_TERM_PREFIX = "subtitle.";

    public Localize? localizationAsset;
    public CanvasGroup? canvasGroup;
    public TimelineAsset? timeline;
    public TimelinePlayer? director;
    public string outputTrackName = "NextSubtitleTrack";
    public bool m_debugLog;
    public int startingCount;

    private TrackAsset? outputTrack;
    private Marker[] markers = [];
    private string[] termsArray = [];

    /// <summary>Shows the line of the marker interval that holds the play head (the last line at or after the last marker).</summary>
    public void MoveSubtitlesForward()
    {
        if (markers.Length == 0 || !director.Exists())
            return;
        var t = director.Time;
        var chosen = markers.Length - 1;
        for (var i = 0; i < markers.Length - 1; i++)
        {
            if (markers[i].Time <= t && t < markers[i + 1].Time)
            {
                chosen = i;
                break;
            }
        }
        ShowSubtitle(chosen);
    }

    /// <summary>Hides the panel.</summary>
    public void HideSubtitle()
    {
        if (canvasGroup.Exists())
            canvasGroup.Alpha = 0;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        HideSubtitle();
        SetReferences();
        PopulateTerms();
    }

    private void SetReferences()
    {
        if (!timeline.Exists())
        {
            Log.Error("Please set timeline in insepctor");
            return;
        }
        var outputs = timeline.GetOutputTracks();
        for (var i = 0; i < outputs.Count; i++)
        {
            if (string.Equals(outputs[i].Name, outputTrackName, StringComparison.Ordinal))
            {
                outputTrack = outputs[i];
                break;
            }
        }
        if (!outputTrack.Exists())
        {
            Log.Error("No output track with name -" + outputTrackName);
            return;
        }
        var found = new List<Marker>();
        foreach (var marker in outputTrack.GetMarkers())
        {
            if (marker.Exists())
                found.Add(marker);
        }
        found.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        markers = [.. found];
    }

    private void PopulateTerms()
    {
        var terms = World?.Localization.Terms;
        if (terms is null)
            return;
        var kept = new List<string>();
        foreach (var term in terms)
        {
            if (term.StartsWith(SUBTITLE_TERM_PREFIX, StringComparison.Ordinal))
                kept.Add(term);
        }
        termsArray = [.. kept];
    }

    private void ShowSubtitle(int subtitleIndex)
    {
        var preferences = World?.Preferences;
        if (preferences is null || preferences.GetInt(SubtitleSetter.SUBTITLES_PREFERENCE, 0) != 1)
            return;
        var index = subtitleIndex + startingCount;
        if (index < 0 || index >= termsArray.Length)
        {
            // Fewer "subtitle." terms than this timeline's markers need: an authoring error, not a crash.
            Log.Warning($"{Describe()}: no subtitle term {index} (the term list has {termsArray.Length})");
            return;
        }
        var term = termsArray[index];
        if (m_debugLog)
            Log.Info($"{subtitleIndex} {term}");
        if (localizationAsset.Exists())
            localizationAsset.SetTerm(term);
        if (canvasGroup.Exists())
            canvasGroup.Alpha = 1;
    }
}
