namespace Careloom.Platform.Audio;

/// <summary>Where the world is heard from; at most one should be enabled at a time, and with none nothing is heard.</summary>
public class AudioListener : Component
{
    /// <inheritdoc />
    protected override void OnEnable() => World?.Audio.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.Audio.Unregister(this);
}
