using Careloom.Platform.Routines;

namespace Careloom.Platform.Storage;

/// <summary>
/// A request for a local file (typically one of the packaged assets) that completes in the next frame, with the
/// file's bytes or an error text; a routine yields it and resumes once it is done. The file is read when the request
/// is sent: such files are small and the read is bounded, and handing the result over at a fixed frame keeps
/// scripted runs frame for frame the same.
/// </summary>
public sealed class LocalFileRequest : AsyncOperation
{
    /// <summary>Largest file the request reads by default, in bytes.</summary>
    public const int DefaultMaxBytes = 1 << 20;

    private LocalFileRequest(string path) => FilePath = path;

    /// <summary>The file asked for.</summary>
    public string FilePath { get; }

    /// <summary>The file's bytes once done without an error; null otherwise.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Why the file could not be read, once done; null when it was read.</summary>
    public string? Error { get; private set; }

    /// <summary>Sends a request for <paramref name="path"/>; it completes on <paramref name="world"/>'s next frame.</summary>
    public static LocalFileRequest Get(World world, string path, int maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(world);
        var request = new LocalFileRequest(path ?? string.Empty);
        byte[]? bytes = null;
        string? error;
        try
        {
            var info = new FileInfo(request.FilePath);
            if (!info.Exists)
                error = $"Cannot read {request.FilePath}: the file does not exist";
            else if (info.Length > maxBytes)
                error = $"Cannot read {request.FilePath}: {info.Length} bytes is more than the {maxBytes} allowed";
            else
            {
                bytes = File.ReadAllBytes(request.FilePath);
                error = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = $"Cannot read {request.FilePath}: {e.Message}";
        }
        world.MainThread.Post(() =>
        {
            request.Bytes = bytes;
            request.Error = error;
            request.Complete();
        });
        return request;
    }
}
