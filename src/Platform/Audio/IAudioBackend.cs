namespace Careloom.Platform.Audio;

/// <summary>
/// Makes the sources of a world audible. The model owns playback: it advances each source's time with the frame
/// clock and decides when a clip ends or loops; a backend follows what it is told. Calls come on the frame thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A name for log lines ("silent", a device name).</summary>
    string Name { get; }

    /// <summary>The source starts its clip at <see cref="AudioSource.Time"/> (a new play, or a clip that changed).</summary>
    void Start(AudioSource source);

    /// <summary>The source pauses where it is.</summary>
    void Pause(AudioSource source);

    /// <summary>The paused source goes on from where it paused.</summary>
    void Resume(AudioSource source);

    /// <summary>The source stops.</summary>
    void Stop(AudioSource source);

    /// <summary>The playing source jumped to <see cref="AudioSource.Time"/>.</summary>
    void Seek(AudioSource source);

    /// <summary>Once per frame for each playing source: apply <see cref="AudioSource.EffectiveVolume"/> and <see cref="AudioSource.Loop"/>.</summary>
    void Update(AudioSource source);

    /// <summary>The source is destroyed; free whatever was kept for it.</summary>
    void Release(AudioSource source);
}
