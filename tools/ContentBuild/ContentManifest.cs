using System.Text.Json;

namespace Careloom.ContentBuild;

/// <summary>
/// content/bundles.json: which files of content/ go into which bundle, and which catalog keys resolve to which
/// bundles (and, for scene keys, the scene inside).
/// </summary>
internal sealed record ContentManifest(IReadOnlyList<ManifestBundle> Bundles, IReadOnlyList<ManifestKey> Keys)
{
    public const string FileName = "bundles.json";

    public static ContentManifest Read(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement;
        var bundles = new List<ManifestBundle>();
        foreach (var b in root.GetProperty("bundles").EnumerateArray())
        {
            var include = b.GetProperty("include").EnumerateArray().Select(i => i.GetString()!).ToList();
            var exclude = b.TryGetProperty("exclude", out var e) ? e.EnumerateArray().Select(i => i.GetString()!).ToList() : [];
            bundles.Add(new ManifestBundle(b.GetProperty("id").GetString()!, include, exclude));
        }
        var keys = new List<ManifestKey>();
        foreach (var k in root.GetProperty("keys").EnumerateArray())
        {
            var ids = k.GetProperty("bundles").EnumerateArray().Select(i => i.GetString()!).ToList();
            var scene = k.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            keys.Add(new ManifestKey(k.GetProperty("key").GetString()!, ids, scene));
        }
        return new ContentManifest(bundles, keys);
    }
}

/// <summary>
/// A bundle: an id used by the keys, the folders or files of content/ it holds, and the files of those it leaves to
/// another bundle. An include or exclude with '*' or '?' is a pattern over whole content paths ('*' also spans folders).
/// </summary>
internal sealed record ManifestBundle(string Id, IReadOnlyList<string> Include, IReadOnlyList<string> Exclude)
{
    public static bool IsPattern(string path) => path.AsSpan().IndexOfAny('*', '?') >= 0;

    public static bool Matches(string pattern, string path) =>
        System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(pattern, path, ignoreCase: false);

    public bool Excludes(string path) => Exclude.Any(e => IsPattern(e) ? Matches(e, path) : path == e || path.StartsWith(e.TrimEnd('/') + "/", StringComparison.Ordinal));
}

/// <summary>A catalog key and the bundle ids it needs.</summary>
internal sealed record ManifestKey(string Key, IReadOnlyList<string> Bundles, string? Scene);
