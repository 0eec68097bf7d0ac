using Careloom.Platform;

namespace Quenmark.Careloom.Subtitles;

/// <summary>Writes the subtitles on/off choice into the persistent preferences.</summary>
public class SubtitleSetter : Component
{
    /// <summary>The preference key: 1 means subtitles on, anything else (or nothing) off.</summary>
    public const string SUBTITLES_PREFERENCE = "Subtitles";

    /// <summary>Stores 1 for on, 0 for off.</summary>
    public void SetSubtitles(bool value)
    {
        var preferences = World?.Preferences;
        if (preferences is null)
            return;
        preferences.SetInt(SUBTITLES_PREFERENCE, value ? 1 : 0);
        preferences.Save();
    }
}
