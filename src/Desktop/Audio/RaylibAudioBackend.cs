using Careloom.Desktop.Rendering;
using Careloom.Platform.Audio;
using Careloom.Platform.Logging;
using Raylib_cs;

namespace Careloom.Desktop.Audio;

/// <summary>
/// Plays the audio model through raylib: each playing source streams its clip's OGG or WAV file, following the
/// model's start, pause, seek, volume and loop. A clip loaded from content (a folder or an installed bundle) streams
/// its file from that content; other clips stream from the program's files. A clip whose file is missing or
/// unreadable plays silently, with one warning per clip. Frame thread only.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly AssetFiles files;
    private readonly Dictionary<AudioSource, Stream> streams = [];
    private readonly HashSet<AudioClip> warned = [];

    public RaylibAudioBackend(string assetsFolder) => files = AssetFiles.ForProgram(assetsFolder);

    public string Name => "raylib audio device";

    public void Start(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null)
            return;
        if (!streams.TryGetValue(source, out var stream) || !ReferenceEquals(stream.Clip, clip))
        {
            if (stream is not null)
                Unload(stream);
            streams.Remove(source);
            var opened = Open(clip);
            if (opened is null)
                return;
            stream = opened;
            streams[source] = stream;
        }
        var music = stream.Music;
        music.Looping = source.Loop;
        stream.Music = music;
        Raylib.StopMusicStream(music);
        Raylib.PlayMusicStream(music);
        if (source.Time > 0f)
            Raylib.SeekMusicStream(music, source.Time);
        Raylib.SetMusicVolume(music, source.EffectiveVolume);
    }

    public void Pause(AudioSource source)
    {
        if (streams.TryGetValue(source, out var stream))
            Raylib.PauseMusicStream(stream.Music);
    }

    public void Resume(AudioSource source)
    {
        if (streams.TryGetValue(source, out var stream))
            Raylib.ResumeMusicStream(stream.Music);
    }

    public void Stop(AudioSource source)
    {
        if (streams.TryGetValue(source, out var stream))
            Raylib.StopMusicStream(stream.Music);
    }

    public void Seek(AudioSource source)
    {
        if (streams.TryGetValue(source, out var stream))
            Raylib.SeekMusicStream(stream.Music, source.Time);
    }

    public void Update(AudioSource source)
    {
        if (!streams.TryGetValue(source, out var stream))
            return;
        var music = stream.Music;
        if (music.Looping != source.Loop)
        {
            music.Looping = source.Loop;
            stream.Music = music;
        }
        Raylib.SetMusicVolume(music, source.EffectiveVolume);
        Raylib.UpdateMusicStream(music);
    }

    public void Release(AudioSource source)
    {
        if (streams.Remove(source, out var stream))
            Unload(stream);
    }

    private Stream? Open(AudioClip clip)
    {
        if (clip.Format == AudioFileFormat.None)
            return Silent(clip, $"audio: clip '{clip.Name}' has no playable file ('{clip.SourcePath}'); it plays silently");
        var source = ClipFile.Locate(clip, files, out var error);
        if (source is null)
            return Silent(clip, $"audio: clip '{clip.Name}' has no playable file ('{clip.SourcePath}': {error}); it plays silently");
        if (source.Path is { } path)
        {
            var music = Raylib.LoadMusicStream(path);
            return Raylib.IsMusicValid(music) ? new Stream(clip, music, null) : Silent(clip, $"audio: could not open '{path}' for clip '{clip.Name}'; it plays silently");
        }
        // The decoder reads the file while it streams, so the bytes stay put in native memory until the stream goes.
        var memory = NativeFileCopy.Of(source.Bytes!);
        var fromMemory = memory.LoadMusic(clip.Format == AudioFileFormat.Wav ? ".wav" : ".ogg");
        if (!Raylib.IsMusicValid(fromMemory))
        {
            memory.Dispose();
            return Silent(clip, $"audio: could not open clip '{clip.Name}' from its content ('{clip.SourcePath}'); it plays silently");
        }
        return new Stream(clip, fromMemory, memory);
    }

    private Stream? Silent(AudioClip clip, string warning)
    {
        if (warned.Add(clip))
            Log.Warning(warning);
        return null;
    }

    private static void Unload(Stream stream)
    {
        Raylib.StopMusicStream(stream.Music);
        Raylib.UnloadMusicStream(stream.Music);
        stream.Memory?.Dispose();
    }

    public void Dispose()
    {
        foreach (var stream in streams.Values)
            Unload(stream);
        streams.Clear();
    }

    private sealed class Stream(AudioClip clip, Music music, NativeFileCopy? memory)
    {
        public AudioClip Clip { get; } = clip;

        public Music Music { get; set; } = music;

        /// <summary>The file's bytes a stream from memory reads, freed with the stream.</summary>
        public NativeFileCopy? Memory { get; } = memory;
    }
}
