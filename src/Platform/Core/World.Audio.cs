using Careloom.Platform.Audio;

namespace Careloom.Platform;

public sealed partial class World
{
    private AudioWorld? audio;

    /// <summary>The sound backend, the enabled listeners and the playing sources.</summary>
    public AudioWorld Audio => audio ??= new AudioWorld();
}
