using Careloom.Platform;
using Careloom.Platform.Audio;

namespace Quenmark.Careloom.Data;

/// <summary>The shared player for short sound effects and its clips.</summary>
public class SoundData
{
    /// <summary>The source every effect plays on.</summary>
    public AudioSource? AudioSource;

    public AudioClip? DonPPE;
    public AudioClip? DofPPE;
    public AudioClip? HandWash;
    public AudioClip? FingerSnap;
    public AudioClip? PIPEnable;
    public AudioClip? WalkingTrail;

    /// <summary>Plays a clip once, cutting off whatever the source was playing.</summary>
    public void Play(AudioClip? clip) => Start(clip, loop: false);

    /// <summary>Plays a clip in a loop.</summary>
    public void PlayLooped(AudioClip? clip) => Start(clip, loop: true);

    /// <summary>Stops the source.</summary>
    public void Stop()
    {
        if (AudioSource.Exists())
            AudioSource.Stop();
    }

    /// <summary>Sets the source's mute flag.</summary>
    public void ToggleMute(bool isMuted)
    {
        if (AudioSource.Exists())
            AudioSource.Mute = isMuted;
    }

    private void Start(AudioClip? clip, bool loop)
    {
        if (!AudioSource.Exists())
            return;
        AudioSource.Clip = clip;
        AudioSource.Loop = loop;
        AudioSource.Play();
    }
}
