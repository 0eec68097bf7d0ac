using System.IO.Compression;

namespace Careloom.Platform.Content;

/// <summary>
/// A content bundle: a zip archive of data files (scenes, templates, assets, audio) under safe relative paths.
/// Opening checks every entry name; reading checks sizes, so a hostile archive cannot escape its folder or
/// exhaust memory.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    /// <summary>Largest entry read into memory, in bytes.</summary>
    public const long MaxEntryBytes = 256L << 20;

    /// <summary>Largest number of entries accepted.</summary>
    public const int MaxEntries = 20_000;

    private readonly ZipArchive archive;
    private readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);

    private BundleArchive(ZipArchive archive, string path)
    {
        this.archive = archive;
        Path = path;
    }

    /// <summary>The archive's file path.</summary>
    public string Path { get; }

    /// <summary>The file paths inside, in archive order.</summary>
    public IEnumerable<string> FilePaths => entries.Keys;

    /// <summary>Opens an archive; false with the reason when it is not a zip or holds an unsafe or duplicate name.</summary>
    public static bool TryOpen(string path, out BundleArchive? bundle, out string? error)
    {
        bundle = null;
        ZipArchive? zip = null;
        try
        {
            zip = ZipFile.OpenRead(path);
            if (zip.Entries.Count > MaxEntries)
                return Refuse(zip, $"bundle '{path}' has more than {MaxEntries} entries", out error);
            var opened = new BundleArchive(zip, path);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                    continue;
                if (!ContentNames.IsSafeRelativePath(entry.FullName))
                    return Refuse(zip, $"bundle '{path}' holds the unsafe path '{entry.FullName}'", out error);
                if (!opened.entries.TryAdd(entry.FullName, entry))
                    return Refuse(zip, $"bundle '{path}' holds '{entry.FullName}' twice", out error);
            }
            bundle = opened;
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return Refuse(zip, $"bundle '{path}' cannot be opened: {e.Message}", out error);
        }
    }

    /// <summary>True when the bundle holds the file.</summary>
    public bool Contains(string relativePath) => entries.ContainsKey(relativePath);

    /// <summary>The size a file says it has, without reading it; false when the bundle does not hold it.</summary>
    public bool TryGetLength(string relativePath, out long length)
    {
        length = entries.TryGetValue(relativePath, out var entry) ? entry.Length : 0;
        return entry is not null;
    }

    /// <summary>Reads a whole file; false with the reason when it is missing, too large or damaged.</summary>
    public bool TryRead(string relativePath, out byte[] bytes, out string? error)
    {
        bytes = [];
        if (!entries.TryGetValue(relativePath, out var entry))
        {
            error = $"bundle '{Path}' has no file '{relativePath}'";
            return false;
        }
        if (entry.Length > MaxEntryBytes)
        {
            error = $"'{relativePath}' in bundle '{Path}' is larger than {MaxEntryBytes} bytes";
            return false;
        }
        try
        {
            using var stream = entry.Open();
            var buffer = new byte[entry.Length];
            stream.ReadExactly(buffer);
            // A lying header must not hide extra data.
            if (stream.ReadByte() != -1)
            {
                error = $"'{relativePath}' in bundle '{Path}' is longer than its header says";
                return false;
            }
            bytes = buffer;
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException)
        {
            error = $"'{relativePath}' in bundle '{Path}' cannot be read: {e.Message}";
            return false;
        }
    }

    /// <summary>Writes a bundle with the files in path order and fixed timestamps, so the same files give the same bytes.</summary>
    public static void Write(string path, IEnumerable<(string RelativePath, byte[] Bytes)> files)
    {
        var ordered = files.OrderBy(f => f.RelativePath, StringComparer.Ordinal).ToList();
        foreach (var (relative, _) in ordered)
        {
            if (!ContentNames.IsSafeRelativePath(relative))
                throw new ArgumentException($"'{relative}' is not a safe relative path", nameof(files));
        }
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            var stamp = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            foreach (var (relative, bytes) in ordered)
            {
                // Audio is already compressed; storing it keeps it cheap to read.
                var level = relative.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || relative.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                    ? CompressionLevel.NoCompression
                    : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(relative, level);
                entry.LastWriteTime = stamp;
                using var entryStream = entry.Open();
                entryStream.Write(bytes);
            }
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <inheritdoc />
    public void Dispose() => archive.Dispose();

    private static bool Refuse(ZipArchive? zip, string reason, out string? error)
    {
        zip?.Dispose();
        error = reason;
        return false;
    }
}
