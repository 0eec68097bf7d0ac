using Careloom.Platform.Logging;

namespace Careloom.Platform.Audio;

/// <summary>A world's sound: the backend that makes it audible and the enabled listeners.</summary>
public sealed class AudioWorld
{
    private readonly List<AudioListener> listeners = [];
    private readonly List<AudioSource> active = [];
    private IAudioBackend backend = new SilentAudioBackend();

    internal AudioWorld()
    {
    }

    /// <summary>The backend; the silent one until a device is set. Setting restarts the playing sources on the new one.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend))
                return;
            for (var i = 0; i < active.Count; i++)
                backend.Stop(active[i]);
            backend = value;
            Log.Info($"Audio backend: {value.Name}");
            for (var i = 0; i < active.Count; i++)
            {
                var source = active[i];
                if (source.IsPlaying || source.IsPaused)
                    backend.Start(source);
                if (source.IsPaused)
                    backend.Pause(source);
            }
        }
    }

    /// <summary>True when an enabled listener exists; without one nothing is heard.</summary>
    public bool HasListener => listeners.Count > 0;

    /// <summary>The enabled listeners, in the order they were enabled.</summary>
    public IReadOnlyList<AudioListener> Listeners => listeners;

    /// <summary>The sources that are playing or paused.</summary>
    public IReadOnlyList<AudioSource> ActiveSources => active;

    internal void Register(AudioListener listener)
    {
        if (!listeners.Contains(listener))
            listeners.Add(listener);
    }

    internal void Unregister(AudioListener listener) => listeners.Remove(listener);

    internal void MarkActive(AudioSource source)
    {
        if (!active.Contains(source))
            active.Add(source);
    }

    internal void MarkInactive(AudioSource source) => active.Remove(source);
}
