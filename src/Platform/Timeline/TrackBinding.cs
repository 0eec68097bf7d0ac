namespace Careloom.Platform.Timeline;

/// <summary>An authored binding: the track, by its path of names from a root ("ENG/Voice"), and what it drives.</summary>
public sealed class TrackBinding
{
    /// <summary>Names from the root track down, joined by '/'; the first track of each name matches.</summary>
    public string Track = string.Empty;

    /// <summary>The object or component bound (converted to what the track drives).</summary>
    public EngineObject? Target;
}
