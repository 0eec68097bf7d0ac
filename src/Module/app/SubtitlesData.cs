namespace Quenmark.Careloom.Data;

/// <summary>Subtitles flag; the on/off choice itself is a preference.</summary>
public class SubtitlesData
{
    /// <summary>Not read or set by any operation.</summary>
    public bool IsActive;
}
