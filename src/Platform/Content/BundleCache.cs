using System.Security.Cryptography;

namespace Careloom.Platform.Content;

/// <summary>
/// Bundles on disk under the persistent data folder. A bundle is installed only after its SHA-256 matched, by one
/// rename from the partial file, so the cache holds either no bundle or the complete one.
/// </summary>
public sealed class BundleCache
{
    /// <summary>Uses (and creates on demand) <paramref name="folder"/>.</summary>
    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        BundleFolder = Path.Combine(Folder, "bundles");
        PartialFolder = Path.Combine(Folder, "partial");
    }

    /// <summary>The cache's root folder.</summary>
    public string Folder { get; }

    /// <summary>Installed bundles.</summary>
    public string BundleFolder { get; }

    /// <summary>Downloads in progress (resumable).</summary>
    public string PartialFolder { get; }

    /// <summary>The path of the cached copy of the catalog.</summary>
    public string CatalogPath => Path.Combine(Folder, "catalog.json");

    /// <summary>Where an installed bundle lives.</summary>
    public string PathOf(BundleEntry bundle) => Path.Combine(BundleFolder, bundle.Name);

    /// <summary>Where a partial download lives.</summary>
    public string PartialPathOf(BundleEntry bundle) => Path.Combine(PartialFolder, bundle.Name + ".part");

    /// <summary>True when the bundle is installed with the catalog's size (its hash was checked when installed).</summary>
    public bool IsCached(BundleEntry bundle)
    {
        var info = new FileInfo(PathOf(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>
    /// Checks the partial file's hash and moves it into place; a mismatch deletes it. Null on success, else why.
    /// <paramref name="writtenHash"/> is the SHA-256 of the bytes as they were written, when the writer hashed them
    /// on the way; otherwise the file is read and hashed here.
    /// </summary>
    public string? Install(BundleEntry bundle, string? writtenHash = null)
    {
        var partial = PartialPathOf(bundle);
        string actual;
        using (var stream = new FileStream(partial, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
        {
            if (stream.Length != bundle.Size)
                return $"bundle '{bundle.Name}' has {stream.Length} bytes, the catalog says {bundle.Size}";
            actual = writtenHash ?? Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        if (actual != bundle.Sha256)
        {
            File.Delete(partial);
            return $"bundle '{bundle.Name}' failed its SHA-256 check";
        }
        Directory.CreateDirectory(BundleFolder);
        File.Move(partial, PathOf(bundle), overwrite: true);
        return null;
    }

    /// <summary>
    /// Writes a file by temporary file and rename, so readers see the old or the new content. A write that fails
    /// removes its temporary file and throws.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves an empty or cut temporary file: it goes, the old file stays.
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next write, which replaces it.
        }
    }
}
