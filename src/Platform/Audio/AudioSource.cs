namespace Careloom.Platform.Audio;

/// <summary>
/// Plays a clip. Playback time advances with the frame clock, so a clip ends (or loops) at the same frame with
/// or without a sound device.
/// </summary>
public class AudioSource : Component
{
    /// <summary>The clip to play.</summary>
    public AudioClip? Clip;

    /// <summary>Start again from the beginning when the clip ends.</summary>
    public bool Loop;

    /// <summary>Silences the source without stopping playback.</summary>
    public bool Mute;

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Start playing when the component is first enabled.</summary>
    public bool PlayOnAwake;

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        Time = 0f;
        IsPlaying = Clip.Exists();
    }

    /// <summary>Stops playback and rewinds.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying)
            Play();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsPlaying)
            return;
        var world = World;
        if (world is null || !Clip.Exists())
        {
            IsPlaying = false;
            return;
        }
        Time += world.Time.DeltaTime;
        if (Time < Clip.Length)
            return;
        if (Loop && Clip.Length > 0f)
            Time %= Clip.Length;
        else
            Stop();
    }
}
