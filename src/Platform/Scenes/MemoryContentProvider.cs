using System.Text;

namespace Careloom.Platform.Scenes;

/// <summary>Content files held in memory: content written by recipes before it is saved, and tests.</summary>
public sealed class MemoryContentProvider : IContentProvider
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public string Description => "memory";

    /// <summary>The paths held, in no particular order.</summary>
    public IEnumerable<string> Paths => files.Keys;

    /// <summary>Adds or replaces a file; an unsafe path is refused with an exception (this is author-side code).</summary>
    public void Add(string path, byte[] content)
    {
        if (!ContentPath.TryValidate(path, out var error))
            throw new ArgumentException(error, nameof(path));
        files[path] = content ?? throw new ArgumentNullException(nameof(content));
    }

    /// <summary>Adds or replaces a text file (UTF-8).</summary>
    public void Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Removes a file; false when there was none.</summary>
    public bool Remove(string path) => files.Remove(path);

    /// <inheritdoc />
    public bool Exists(string path) => ContentPath.IsValid(path) && files.ContainsKey(path);

    /// <inheritdoc />
    public bool TryRead(string path, long maxBytes, out byte[] content, out string error)
    {
        content = [];
        if (!ContentPath.TryValidate(path, out error))
            return false;
        if (!files.TryGetValue(path, out var bytes))
        {
            error = $"'{path}' not found";
            return false;
        }
        if (bytes.Length > maxBytes)
        {
            error = $"'{path}' is larger than {maxBytes} bytes";
            return false;
        }
        content = bytes;
        return true;
    }
}
