namespace Careloom.Platform.Audio;

/// <summary>A piece of sound: a name and its length in seconds.</summary>
public class AudioClip : Assets.DataAsset
{
    /// <summary>Length in seconds (0 for an empty clip).</summary>
    public float Length { get; set; }
}
