/*
 * Serves content files from one folder on disk. Exists, TryGetFilePath and TryRead pass their path
 * through TryResolve, which validates it and turns it into a full path under the root; they touch
 * the disk only if that succeeds. A refused path, a missing file or an I/O failure comes back as
 * false rather than as an exception. The root, set in the constructor, is the only state, so calls
 * need no particular order.
 */
namespace Careloom.Platform.Scenes;

/// <summary>Content files in a folder on disk.</summary>
public sealed class FolderContentProvider : IContentProvider
{
    private readonly string root;

    /// <summary>Serves the files under <paramref name="folder"/>.</summary>
    public FolderContentProvider(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        // A relative folder is resolved against the working directory here, once, so a later
        // change of that directory does not move the root.
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }

    /// <summary>The folder's full path.</summary>
    public string Root => root;

    /// <inheritdoc />
    public string Description => $"folder {root}";

    /// <inheritdoc />
    public bool Exists(string path) => TryResolve(path, out var full, out _) && File.Exists(full);

    /// <inheritdoc />
    public bool TryGetFilePath(string path, out string fullPath)
    {
        if (TryResolve(path, out fullPath, out _) && File.Exists(fullPath))
            return true;
        // TryResolve has already filled in the path when only the file is missing, so it is
        // cleared again.
        fullPath = string.Empty;
        return false;
    }

    /// <inheritdoc />
    public bool TryRead(string path, long maxBytes, out byte[] content, out string error)
    {
        content = [];
        if (!TryResolve(path, out var full, out error))
            return false;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                error = $"'{path}' not found";
                return false;
            }
            if (info.Length > maxBytes)
            {
                error = $"'{path}' is larger than {maxBytes} bytes";
                return false;
            }
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The file may grow between the size check and the read: never read past the limit.
            var buffer = new byte[Math.Min(stream.Length, maxBytes) + 1];
            // Read may return fewer bytes than asked for, so the loop runs until the buffer is
            // full or the file ends.
            var total = 0;
            int read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
                total += read;
            // With a limit of 100 and a file of 100 bytes the buffer holds 101, so a total of 101
            // shows growth past the limit.
            if (total > maxBytes)
            {
                error = $"'{path}' is larger than {maxBytes} bytes";
                return false;
            }
            content = buffer.AsSpan(0, total).ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"'{path}' could not be read: {e.Message}";
            return false;
        }
    }

    private bool TryResolve(string path, out string full, out string error)
    {
        full = string.Empty;
        if (!ContentPath.TryValidate(path, out error))
            return false;
        // The prefix compared below ends in a separator, so with root /data/content the sibling
        // /data/content2/a does not match.
        full = Path.GetFullPath(Path.Combine(root, path));
        // Validation already rules out escapes; this guards against anything the platform resolves differently.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"path '{path}' leaves the content folder";
            return false;
        }
        return true;
    }
}
