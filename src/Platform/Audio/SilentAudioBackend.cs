namespace Careloom.Platform.Audio;

/// <summary>
/// Plays nothing. Playback still advances in the model, so sounds end and loop at the same frames as with a device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <inheritdoc />
    public string Name => "silent";

    /// <inheritdoc />
    public void Start(AudioSource source)
    {
    }

    /// <inheritdoc />
    public void Pause(AudioSource source)
    {
    }

    /// <inheritdoc />
    public void Resume(AudioSource source)
    {
    }

    /// <inheritdoc />
    public void Stop(AudioSource source)
    {
    }

    /// <inheritdoc />
    public void Seek(AudioSource source)
    {
    }

    /// <inheritdoc />
    public void Update(AudioSource source)
    {
    }

    /// <inheritdoc />
    public void Release(AudioSource source)
    {
    }
}
