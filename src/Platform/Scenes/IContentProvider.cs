namespace Careloom.Platform.Scenes;

/// <summary>
/// Where content files come from: a folder, an installed bundle, memory. Paths are relative content paths
/// (<see cref="ContentPath"/>); a provider refuses any other.
/// </summary>
public interface IContentProvider
{
    /// <summary>Where the files are, for messages ("folder /opt/careloom/content").</summary>
    string Description { get; }

    /// <summary>True when a file exists at the path.</summary>
    bool Exists(string path);

    /// <summary>
    /// Reads a whole file. False with a message when the path is unsafe, the file is missing or unreadable, or it
    /// is larger than <paramref name="maxBytes"/> (checked before it is read).
    /// </summary>
    bool TryRead(string path, long maxBytes, out byte[] content, out string error);

    /// <summary>
    /// The full path on disk of an existing file, for players that open files themselves (sound streams); false for
    /// content that is not a folder on disk (archives, memory).
    /// </summary>
    bool TryGetFilePath(string path, out string fullPath)
    {
        fullPath = string.Empty;
        return false;
    }
}
