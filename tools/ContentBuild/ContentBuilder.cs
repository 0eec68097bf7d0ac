/*
 * Packs the content folder and recipe-written files into bundles named by hash, with a catalog
 * that maps keys to them. Build reads the manifest and, for each bundle, has CollectFiles merge
 * the disk files of an include with those Generated finds for it. The loop fills two maps, bundle
 * id to file name and content path to owning bundle, which the later checks on generated files and
 * keys rely on. The catalog is written once those checks pass, and stale bundles go last.
 */
using System.Security.Cryptography;
using Careloom.Platform.Content;

namespace Careloom.ContentBuild;

/// <summary>
/// Builds content/ into an output folder: one bundle per manifest entry, named by its SHA-256, and catalog.json.
/// Files that recipes wrote for the catalog (<paramref name="generated"/>, by content path) join the files of
/// content/ as if they were there. The same input gives the same bytes; unchanged bundles are not rewritten and
/// stale ones are removed.
/// </summary>
internal sealed class ContentBuilder(string contentFolder, string outputFolder, TextWriter log, IReadOnlyDictionary<string, byte[]>? generated = null)
{
    /// <summary>
    /// A failed check throws before the catalog is written or any stale bundle deleted, so the
    /// previous catalog and its bundles stay usable.
    /// </summary>
    public CatalogDocument Build()
    {
        var manifest = ContentManifest.Read(Path.Combine(contentFolder, ContentManifest.FileName));
        Directory.CreateDirectory(outputFolder);
        var entries = new List<BundleEntry>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        // Content path to owning bundle id, filled by CollectFiles across the whole loop so that
        // no path lands in two bundles.
        var claimed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in manifest.Bundles)
        {
            var files = CollectFiles(bundle, claimed);
            // The final name depends on the finished bytes, so the archive is first written under
            // a name the "*.bundle" sweep below doesn't match.
            var temporary = Path.Combine(outputFolder, $".{bundle.Id}.building");
            BundleArchive.Write(temporary, files);
            var bytes = File.ReadAllBytes(temporary);
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var name = hash + ".bundle";
            var target = Path.Combine(outputFolder, name);
            // The name already carries the hash, so comparing lengths is enough to catch a file
            // cut short, which is then replaced.
            if (File.Exists(target) && new FileInfo(target).Length == bytes.Length)
            {
                File.Delete(temporary);
            }
            else
            {
                File.Move(temporary, target, overwrite: true);
                log.WriteLine($"content build: bundle {bundle.Id} -> {name} ({bytes.Length} bytes, {files.Count} files)");
            }
            entries.Add(new BundleEntry(name, bytes.Length, hash));
            names[bundle.Id] = name;
        }

        // Without this check a recipe's file that no include covers, or that is excluded
        // everywhere, would silently go missing.
        foreach (var path in generated?.Keys ?? [])
        {
            if (!claimed.ContainsKey(path))
                throw new InvalidDataException($"'{path}', written by a recipe for the catalog, is in no bundle of {ContentManifest.FileName}");
        }

        var keys = new List<KeyEntry>();
        foreach (var key in manifest.Keys)
        {
            // ToList resolves the ids at once, so an unknown one fails here and not when the
            // catalog is serialized.
            var bundles = key.Bundles.Select(id => names.TryGetValue(id, out var n) ? n : throw new InvalidDataException($"key '{key.Key}' names unknown bundle '{id}'")).ToList();
            // The scene must be in one of the key's own bundles: a key listing only "a" fails if
            // "b" holds its scene.
            if (key.Scene is not null && !key.Bundles.Any(id => claimed.TryGetValue(key.Scene, out var owner) && owner == id))
                throw new InvalidDataException($"key '{key.Key}' names scene '{key.Scene}', which none of its bundles holds");
            keys.Add(new KeyEntry(key.Key, bundles, key.Scene));
        }
        var catalog = new CatalogDocument(entries, keys);
        var catalogBytes = catalog.ToUtf8();
        var catalogPath = Path.Combine(outputFolder, "catalog.json");
        if (!File.Exists(catalogPath) || !File.ReadAllBytes(catalogPath).AsSpan().SequenceEqual(catalogBytes))
        {
            BundleCache.WriteAtomically(catalogPath, catalogBytes);
            log.WriteLine($"content build: catalog.json ({entries.Count} bundles, {keys.Count} keys)");
        }
        // Two ids with identical contents share one file, which stays while either names it.
        foreach (var stale in Directory.EnumerateFiles(outputFolder, "*.bundle"))
        {
            if (!names.ContainsValue(Path.GetFileName(stale)))
                File.Delete(stale);
        }
        return catalog;
    }

    private List<(string RelativePath, byte[] Bytes)> CollectFiles(ManifestBundle bundle, Dictionary<string, string> claimed)
    {
        var files = new List<(string, byte[])>();
        foreach (var include in bundle.Include)
        {
            var full = Path.Combine(contentFolder, include);
            var made = Generated(include);
            var pattern = ManifestBundle.IsPattern(include);
            IEnumerable<string> paths = pattern
                ? Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories)
                    .Where(p => ManifestBundle.Matches(include, Path.GetRelativePath(contentFolder, p).Replace('\\', '/')))
                : Directory.Exists(full) ? Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                : File.Exists(full) ? [full]
                : made.Count > 0 ? [] : throw new FileNotFoundException($"bundle '{bundle.Id}' includes '{include}', which does not exist");
            // Ordinal order keeps the archive independent of how the file system lists files.
            // Sorting is per include, so reordering includes in the manifest can change the hash.
            // Disk files are read only once claimed.
            var found = new SortedDictionary<string, Func<byte[]>>(StringComparer.Ordinal);
            foreach (var path in paths)
            {
                var relative = Path.GetRelativePath(contentFolder, path).Replace('\\', '/');
                if (Path.GetFileName(relative).StartsWith('.') || relative.EndsWith(".md", StringComparison.Ordinal) || bundle.Excludes(relative))
                    continue;
                found[relative] = () => File.ReadAllBytes(path);
            }
            if (pattern && found.Count == 0)
                throw new FileNotFoundException($"bundle '{bundle.Id}' includes '{include}', which matches no file");
            foreach (var (relative, bytes) in made)
            {
                // An excluded file stays unclaimed here, so another bundle must take it or Build
                // fails.
                if (bundle.Excludes(relative))
                    continue;
                if (!found.TryAdd(relative, () => bytes))
                    throw new InvalidDataException($"'{relative}' is both in content/ and written by a recipe");
            }
            foreach (var (relative, read) in found)
            {
                // Overlapping includes within one bundle fail too, such as a folder and a file
                // inside it.
                if (!claimed.TryAdd(relative, bundle.Id))
                    throw new InvalidDataException($"'{relative}' is in bundle '{claimed[relative]}' and bundle '{bundle.Id}'");
                files.Add((relative, read()));
            }
        }
        return files;
    }

    /// <summary>The files recipes wrote at or below an include path.</summary>
    private List<KeyValuePair<string, byte[]>> Generated(string include)
    {
        var result = new List<KeyValuePair<string, byte[]>>();
        if (generated is null)
            return result;
        // The slash stops "Intro" from also taking "Introduction/x.json"; an include naming a
        // single file is matched by equality instead.
        var prefix = include.TrimEnd('/') + "/";
        var pattern = ManifestBundle.IsPattern(include);
        foreach (var file in generated)
        {
            if (pattern ? ManifestBundle.Matches(include, file.Key) : file.Key == include || file.Key.StartsWith(prefix, StringComparison.Ordinal))
                result.Add(file);
        }
        return result;
    }
}
