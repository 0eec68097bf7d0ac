using Careloom.Platform.Logging;

namespace Careloom.Platform.Audio;

/// <summary>
/// Plays a clip. Playback time advances with the frame clock's unscaled time (sound runs in real time), from the
/// frame after <see cref="Play"/>, so a clip ends or loops at the same frame with or without a sound device.
/// Disabling the source stops it.
/// </summary>
public class AudioSource : Component
{
    /// <summary>The clip to play. Changing it while playing stops the source.</summary>
    public AudioClip? Clip;

    /// <summary>Start again from the beginning when the clip ends.</summary>
    public bool Loop;

    /// <summary>Silences the source without stopping playback.</summary>
    public bool Mute;

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Start playing when the component is enabled.</summary>
    public bool PlayOnAwake;

    private double position;
    private double startAt;
    private long startedFrame = -1;
    private AudioClip? playingClip;

    /// <summary>True while a clip plays (false while paused).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Seconds into the clip; setting seeks (clamped to the clip's length). Set while stopped, it is where the next
    /// <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get => (float)position;
        set
        {
            var length = Clip.Exists() ? Clip.Length : 0f;
            position = float.IsFinite(value) ? Math.Clamp(value, 0f, Math.Max(0f, length)) : 0f;
            if (IsPlaying || IsPaused)
                Backend?.Seek(this);
            else
                startAt = position;
        }
    }

    /// <summary>What the listener hears: 0 when muted or with no enabled listener, else the volume clamped to 0..1.</summary>
    public float EffectiveVolume
    {
        get
        {
            var world = World;
            if (Mute || world is null || !world.Audio.HasListener || !float.IsFinite(Volume))
                return 0f;
            return Math.Clamp(Volume, 0f, 1f);
        }
    }

    private IAudioBackend? Backend => World?.Audio.Backend;

    /// <summary>Plays the clip from the start (or from a time set while stopped), cutting off whatever was playing.</summary>
    public void Play()
    {
        var world = World;
        if (world is null || !IsActiveAndEnabled)
        {
            Log.Warning($"{Describe()}: cannot play a disabled or inactive audio source");
            return;
        }
        if (!Clip.Exists())
        {
            Log.Warning($"{Describe()}: Play without a clip ignored");
            Stop();
            return;
        }
        position = IsPlaying || IsPaused ? 0d : Math.Min(startAt, Clip.Length);
        startAt = 0d;
        IsPlaying = true;
        IsPaused = false;
        playingClip = Clip;
        startedFrame = world.Time.FrameCount;
        world.Audio.MarkActive(this);
        world.Audio.Backend.Start(this);
    }

    /// <summary>Stops playback and rewinds.</summary>
    public void Stop()
    {
        var wasActive = IsPlaying || IsPaused;
        IsPlaying = false;
        IsPaused = false;
        position = 0d;
        startAt = 0d;
        playingClip = null;
        if (!wasActive)
            return;
        World?.Audio.MarkInactive(this);
        Backend?.Stop(this);
    }

    /// <summary>Pauses where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        IsPaused = true;
        Backend?.Pause(this);
    }

    /// <summary>Goes on after <see cref="Pause"/>; time advances again from the next frame.</summary>
    public void UnPause()
    {
        var world = World;
        if (!IsPaused || world is null)
            return;
        IsPaused = false;
        IsPlaying = true;
        startedFrame = world.Time.FrameCount;
        world.Audio.Backend.Resume(this);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying)
            Play();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Stop();
        Backend?.Release(this);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsPlaying)
            return;
        var world = World;
        if (world is null || !Clip.Exists() || !ReferenceEquals(Clip, playingClip))
        {
            Stop();
            return;
        }
        if (startedFrame != world.Time.FrameCount)
        {
            position += world.Time.UnscaledDeltaTime;
            var length = (double)Clip.Length;
            if (position >= length)
            {
                if (!Loop || length <= 0d)
                {
                    Stop();
                    return;
                }
                position %= length;
            }
        }
        world.Audio.Backend.Update(this);
    }
}
