using Careloom.Desktop.Rendering;
using Careloom.Platform.Audio;

namespace Careloom.Desktop.Audio;

/// <summary>Where a clip's sound file is for playback: a file on disk, or its bytes read from the content the clip came from.</summary>
internal sealed class ClipFile
{
    private ClipFile(string? path, byte[]? bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    /// <summary>A file on disk to stream, or null when the bytes are given instead.</summary>
    public string? Path { get; }

    /// <summary>The whole file from the clip's content, or null.</summary>
    public byte[]? Bytes { get; }

    /// <summary>
    /// The clip's file: in the content folder it was loaded from, or read from the content it was loaded from
    /// (a bundle has no files on disk), else the program's file at its source path. Null with the reason when there
    /// is none.
    /// </summary>
    public static ClipFile? Locate(AudioClip clip, AssetFiles programFiles, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrEmpty(clip.SourcePath))
        {
            error = "no source file";
            return null;
        }
        if (clip.FilePath.Length > 0)
            return new ClipFile(clip.FilePath, null);
        if (clip.IsInContent)
        {
            try
            {
                return clip.TryReadContentFile(out var bytes, out error) ? new ClipFile(null, bytes) : null;
            }
            catch (Exception e) when (e is ObjectDisposedException or IOException or InvalidDataException)
            {
                // The content was closed since the clip loaded (a bundle replaced by a newer one).
                error = e.Message;
                return null;
            }
        }
        var path = programFiles.Resolve(clip.SourcePath);
        if (path is null)
        {
            error = "not among the program's files";
            return null;
        }
        return new ClipFile(path, null);
    }
}
