using Careloom.Platform.Content;

namespace Careloom.ContentBuild;

/// <summary>A folder that holds exactly a set of files: changed files are rewritten, unchanged ones left alone, stale ones removed.</summary>
internal static class ContentFolder
{
    /// <summary>Makes <paramref name="folder"/> hold <paramref name="files"/>; files whose names start with a dot (stamps) are kept.</summary>
    public static void Sync(string folder, IReadOnlyDictionary<string, byte[]> files, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        foreach (var (relative, bytes) in files)
        {
            var full = Path.Combine(folder, relative);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
                continue;
            BundleCache.WriteAtomically(full, bytes);
            log.WriteLine($"content build: {relative}");
        }
        foreach (var existing in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList())
        {
            var relative = Path.GetRelativePath(folder, existing).Replace('\\', '/');
            if (!Path.GetFileName(relative).StartsWith('.') && !files.ContainsKey(relative))
                File.Delete(existing);
        }
        foreach (var directory in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
        {
            if (!Directory.EnumerateFileSystemEntries(directory).Any())
                Directory.Delete(directory);
        }
    }
}
