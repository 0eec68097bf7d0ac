namespace Careloom.Platform.Audio;

/// <summary>Where the world is heard from; at most one should be enabled at a time.</summary>
public class AudioListener : Component
{
}
