using System.Security.Cryptography;

namespace Careloom.Platform.Content;

/// <summary>
/// Bundles on disk under the persistent data folder. A bundle is installed only after its SHA-256 matched, by one
/// rename from the partial file, so the cache holds either no bundle or the complete one.
/// </summary>
public sealed class BundleCache
{
    private readonly HashSet<string> verified = new(StringComparer.Ordinal);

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

    /// <summary>True when the bundle is installed with the catalog's size (its hash is checked by <see cref="Verify"/> before it is opened).</summary>
    public bool IsCached(BundleEntry bundle)
    {
        var info = new FileInfo(PathOf(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>
    /// True when the installed bundle's SHA-256 matches the catalog. Each bundle is hashed once in the life of the
    /// cache (installing counts); a mismatch deletes it, so it is not cached any more and the next download fetches
    /// it again. False as well when it is not installed; <paramref name="problem"/> says why when it was deleted.
    /// </summary>
    public bool Verify(BundleEntry bundle, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        problem = null;
        lock (verified)
        {
            if (verified.Contains(bundle.Name) && IsCached(bundle))
                return true;
        }
        if (!IsCached(bundle))
            return false;
        var path = PathOf(bundle);
        string actual;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        if (actual == bundle.Sha256)
        {
            lock (verified)
                verified.Add(bundle.Name);
            return true;
        }
        File.Delete(path);
        problem = $"installed bundle '{bundle.Name}' failed its SHA-256 check and was deleted; it is downloaded again";
        return false;
    }

    /// <summary>
    /// Deletes the installed bundles whose names are not in <paramref name="keep"/> and that <paramref name="isOpen"/>
    /// does not hold: what older catalogs left. Returns the names deleted; a file that cannot go stays for next time.
    /// </summary>
    public IReadOnlyList<string> RemoveBundlesExcept(IReadOnlySet<string> keep, Func<string, bool> isOpen)
    {
        ArgumentNullException.ThrowIfNull(keep);
        ArgumentNullException.ThrowIfNull(isOpen);
        var removed = new List<string>();
        if (!Directory.Exists(BundleFolder))
            return removed;
        foreach (var path in Directory.EnumerateFiles(BundleFolder))
        {
            var name = Path.GetFileName(path);
            if (keep.Contains(name) || isOpen(path))
                continue;
            try
            {
                File.Delete(path);
                removed.Add(name);
                lock (verified)
                    verified.Remove(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use elsewhere or not ours to delete: left for the next catalog.
            }
        }
        return removed;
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
        lock (verified)
            verified.Add(bundle.Name);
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
