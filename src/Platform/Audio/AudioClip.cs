using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;

namespace Careloom.Platform.Audio;

/// <summary>
/// A piece of sound: a name, its length in seconds, channels and sample rate, backed by an OGG Vorbis or WAV file
/// (<see cref="SourcePath"/>, read when the asset loads) or by samples made in code. A file that is missing or
/// cannot be read gives a warning and a silent clip of length 0. A clip loaded from content whose file is in that
/// content (a bundle, say) reads the file's header from there; when that content is a folder, the clip also knows
/// the file's full path (<see cref="FilePath"/>) for players that stream from disk.
/// </summary>
public class AudioClip : Assets.DataAsset, IContentValidation, IContentFileUser
{
    private IContentProvider? contentFiles;

    /// <summary>The OGG or WAV file behind the clip, or empty for clips made in code.</summary>
    public string SourcePath = string.Empty;

    /// <summary>The full path of the source file in the folder of the content the clip was loaded from, or empty.</summary>
    public string FilePath { get; private set; } = string.Empty;

    /// <summary>Length in seconds (0 for an empty clip).</summary>
    public float Length { get; set; }

    /// <summary>Number of channels (0 for a silent clip).</summary>
    public int Channels { get; private set; }

    /// <summary>Sample frames per second (0 for a silent clip).</summary>
    public int SampleRate { get; private set; }

    /// <summary>The container of the file, or <see cref="AudioFileFormat.None"/>.</summary>
    public AudioFileFormat Format { get; private set; }

    /// <summary>Interleaved samples in −1..1 for clips made in code; null for file clips.</summary>
    public float[]? Samples { get; private set; }

    /// <summary>Creates and loads a clip from an OGG or WAV file.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        var clip = new AudioClip { Name = name ?? Path.GetFileNameWithoutExtension(path), SourcePath = path };
        clip.Load();
        return clip;
    }

    /// <summary>Creates and loads a clip from interleaved samples.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var clip = Create<AudioClip>(name);
        if (channels < 1 || sampleRate < 1)
        {
            Log.Warning($"Audio clip '{name}': {channels} channels at {sampleRate} Hz is unusable; the clip is silent");
            return clip;
        }
        clip.Samples = samples;
        clip.Channels = channels;
        clip.SampleRate = sampleRate;
        clip.Length = (float)((double)(samples.Length / channels) / sampleRate);
        return clip;
    }

    /// <summary>Reads the header of a content file while the load runs; a file that cannot be read is left to the load's warning.</summary>
    bool IContentValidation.Validate(ContentValidationContext context, out string problem)
    {
        problem = string.Empty;
        if (string.IsNullOrEmpty(SourcePath) || Path.IsPathRooted(SourcePath) || !context.FileExists(SourcePath))
            return true;
        if (!context.TryReadFile(SourcePath, ContentLimits.Default.MaxFileBytes, out var bytes, out _))
            return true;
        using var stream = new MemoryStream(bytes, writable: false);
        if (AudioFileInfo.TryRead(stream, SourcePath, out var info, out _))
        {
            Apply(info);
            contentFiles = context.Files;
        }
        return true;
    }

    /// <summary>True when the clip's file is in the content it was loaded from (a folder or a bundle), not a file of its own on disk.</summary>
    public bool IsInContent => contentFiles is not null;

    /// <summary>
    /// Reads the clip's whole file from the content it was loaded from, for a player that streams it from memory;
    /// false with the reason when the clip did not come from content or its file cannot be read now.
    /// </summary>
    public bool TryReadContentFile(out byte[] bytes, out string error)
    {
        if (contentFiles is null)
        {
            bytes = [];
            error = $"clip '{Name}' was not loaded from content";
            return false;
        }
        return contentFiles.TryRead(SourcePath, ContentLimits.Default.MaxFileBytes, out bytes, out error);
    }

    /// <summary>A relative source path names a file of the content the clip came from, when that is a folder.</summary>
    void IContentFileUser.UseContentFiles(IContentProvider files)
    {
        if (!string.IsNullOrEmpty(SourcePath) && !Path.IsPathRooted(SourcePath) && files.TryGetFilePath(SourcePath, out var full))
            FilePath = full;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(SourcePath) || contentFiles is not null)
            return;
        if (AudioFileInfo.TryRead(FilePath.Length > 0 ? FilePath : SourcePath, out var info, out var error))
        {
            Apply(info);
            return;
        }
        Log.Warning($"Audio clip '{Name}': {error}; the clip is silent");
        Format = AudioFileFormat.None;
        Channels = 0;
        SampleRate = 0;
        Length = 0f;
    }

    private void Apply(AudioFileInfo info)
    {
        Format = info.Format;
        Channels = info.Channels;
        SampleRate = info.SampleRate;
        Length = (float)((double)info.Frames / info.SampleRate);
    }
}
