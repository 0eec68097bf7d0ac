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
            bundles.Add(new ManifestBundle(b.GetProperty("id").GetString()!, include));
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

/// <summary>A bundle: an id used by the keys and the folders or files of content/ it holds.</summary>
internal sealed record ManifestBundle(string Id, IReadOnlyList<string> Include);

/// <summary>A catalog key and the bundle ids it needs.</summary>
internal sealed record ManifestKey(string Key, IReadOnlyList<string> Bundles, string? Scene);
