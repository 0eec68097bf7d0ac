/*
 * Reads, checks and writes the catalog that maps content keys to the bundles and the scene they
 * need. TryParse checks the JSON's shape and collects entry lists, then hands them to the
 * constructor, where Validate checks the values and fills the two lookup tables. A bad value makes
 * the constructor throw FormatException, which TryParse turns into false and a reason; code that
 * builds a document directly has to expect the throw. Scene loading and the bundle cache rely on
 * what passed here: unique names, listed bundles and comparable hashes.
 */
using System.Globalization;
using System.Text.Json;

namespace Careloom.Platform.Content;

/// <summary>A bundle the catalog lists: its file name (its content hash), byte size and SHA-256.</summary>
public sealed record BundleEntry(string Name, long Size, string Sha256);

/// <summary>A key the catalog resolves: the bundles it needs and, for scene keys, the scene file inside them.</summary>
public sealed record KeyEntry(string Key, IReadOnlyList<string> Bundles, string? Scene);

/// <summary>
/// The catalog.json document: every bundle and every key. Parsing validates everything (names, sizes, hashes,
/// references) and refuses the whole document on the first fault.
/// </summary>
public sealed class CatalogDocument
{
    /// <summary>The format tag written and expected.</summary>
    public const string Format = "careloom-catalog/1";

    /// <summary>Largest catalog accepted, in bytes.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>Largest bundle accepted, in bytes.</summary>
    public const long MaxBundleBytes = 4L << 30;

    /// <summary>
    /// Both tables are filled by Validate while it looks for duplicates. They compare ordinally, so
    /// "Intro" and "intro" are two different entries.
    /// </summary>
    private readonly Dictionary<string, BundleEntry> bundlesByName;
    private readonly Dictionary<string, KeyEntry> keysByName;

    /// <summary>Creates a document; the entries are validated as in <see cref="TryParse"/>.</summary>
    public CatalogDocument(IReadOnlyList<BundleEntry> bundles, IReadOnlyList<KeyEntry> keys)
    {
        // The lists are kept by reference and indexed once, so a caller that changes them
        // afterwards leaves FindBundle and FindKey out of step with Bundles and Keys.
        Bundles = bundles;
        Keys = keys;
        bundlesByName = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
        keysByName = new Dictionary<string, KeyEntry>(StringComparer.Ordinal);
        // Runs last because it reads both lists and adds to both tables.
        var problem = Validate();
        if (problem is not null)
            throw new FormatException(problem);
    }

    /// <summary>Every bundle in the order listed.</summary>
    public IReadOnlyList<BundleEntry> Bundles { get; }

    /// <summary>Every key in the order listed.</summary>
    public IReadOnlyList<KeyEntry> Keys { get; }

    /// <summary>The bundle of that name, or null.</summary>
    public BundleEntry? FindBundle(string name) => bundlesByName.GetValueOrDefault(name);

    /// <summary>The key entry, or null.</summary>
    public KeyEntry? FindKey(string key) => keysByName.GetValueOrDefault(key);

    /// <summary>Parses and validates catalog bytes; false with the reason when anything is wrong.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out CatalogDocument? document, out string? error)
    {
        document = null;
        // Checked before parsing, so an oversized input costs no JSON work. The limit is
        // inclusive: 4 << 20 is 4194304 bytes, and one more is refused.
        if (utf8.Length > MaxBytes)
        {
            error = $"catalog is larger than {MaxBytes} bytes";
            return false;
        }
        try
        {
            // The layout nests four deep (root object, "keys" array, key entry, its "bundles"
            // array), so 8 leaves room for unknown properties, which are ignored. Deeper nesting
            // throws JsonException, caught below.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 8 });
            using var json = JsonDocument.ParseValue(ref reader);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Refuse("catalog is not a JSON object", out error);
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return Refuse($"catalog format is not \"{Format}\"", out error);
            if (!root.TryGetProperty("bundles", out var bundleArray) || bundleArray.ValueKind != JsonValueKind.Array)
                return Refuse("catalog has no \"bundles\" array", out error);
            if (!root.TryGetProperty("keys", out var keyArray) || keyArray.ValueKind != JsonValueKind.Array)
                return Refuse("catalog has no \"keys\" array", out error);

            var bundles = new List<BundleEntry>();
            foreach (var b in bundleArray.EnumerateArray())
            {
                // The entry number in the message is the count accepted so far, so it is
                // zero-based: after two good entries, a faulty third is reported as entry 2. A
                // fractional size such as 1.5 is refused here too, because TryGetInt64 returns
                // false for it.
                if (b.ValueKind != JsonValueKind.Object
                    || !TryString(b, "name", out var name)
                    || !b.TryGetProperty("size", out var size) || !size.TryGetInt64(out var bytes)
                    || !TryString(b, "sha256", out var hash))
                    return Refuse($"bundle entry {bundles.Count} needs \"name\", \"size\" and \"sha256\"", out error);
                bundles.Add(new BundleEntry(name, bytes, hash));
            }
            var keys = new List<KeyEntry>();
            foreach (var k in keyArray.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object || !TryString(k, "key", out var key)
                    || !k.TryGetProperty("bundles", out var deps) || deps.ValueKind != JsonValueKind.Array)
                    return Refuse($"key entry {keys.Count} needs \"key\" and a \"bundles\" array", out error);
                // An empty array is accepted and gives a key that needs no bundle. Whether the
                // names exist is left to Validate, which has the finished bundle table.
                var names = new List<string>();
                foreach (var d in deps.EnumerateArray())
                {
                    if (d.ValueKind != JsonValueKind.String)
                        return Refuse($"key '{key}' lists a bundle that is not a string", out error);
                    names.Add(d.GetString()!);
                }
                // A missing "scene" and an explicit null both end as null, meaning a key without a
                // scene; LoadSceneAsync refuses to load such a key.
                string? scene = null;
                if (k.TryGetProperty("scene", out var sceneValue) && sceneValue.ValueKind != JsonValueKind.Null)
                {
                    if (sceneValue.ValueKind != JsonValueKind.String)
                        return Refuse($"key '{key}' has a \"scene\" that is not a string", out error);
                    scene = sceneValue.GetString();
                }
                keys.Add(new KeyEntry(key, names, scene));
            }
            // Value checks happen inside this constructor. If it throws, the assignment never
            // takes place and document is still null when the catch returns false.
            document = new CatalogDocument(bundles, keys);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            return Refuse($"catalog is not valid JSON ({e.Message})", out error);
        }
        catch (FormatException e)
        {
            return Refuse(e.Message, out error);
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate reads as JSON and fails only when the text is decoded.
            return Refuse($"catalog holds text that does not decode ({e.Message})", out error);
        }
    }

    /// <summary>Writes the document as indented JSON, entries in order (deterministic bytes).</summary>
    public byte[] ToUtf8()
    {
        using var stream = new MemoryStream();
        // The inner scope disposes the writer, which flushes its buffered JSON to the stream; only
        // then may the final newline be added, or it would land ahead of that JSON.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Format);
            writer.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                writer.WriteStartObject();
                writer.WriteString("name", b.Name);
                writer.WriteNumber("size", b.Size);
                writer.WriteString("sha256", b.Sha256);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("keys");
            foreach (var k in Keys)
            {
                writer.WriteStartObject();
                writer.WriteString("key", k.Key);
                writer.WriteStartArray("bundles");
                foreach (var name in k.Bundles)
                    writer.WriteStringValue(name);
                writer.WriteEndArray();
                // Left out rather than written as null; TryParse reads both the same way.
                if (k.Scene is not null)
                    writer.WriteString("scene", k.Scene);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>
    /// Returns the first fault, or null when all is well, and fills the lookup tables on the way.
    /// Bundles go first because the key loop looks its references up in bundlesByName. It can run
    /// only once per document: a second pass would find each entry already added and report a
    /// duplicate.
    /// </summary>
    private string? Validate()
    {
        foreach (var b in Bundles)
        {
            // BundleCache joins this name to its folder to build paths, so a name with folder
            // parts could point outside it.
            if (!ContentNames.IsSafeBundleName(b.Name))
                return $"bundle name '{b.Name}' is not a plain file name";
            // Zero passes, and so does exactly 4L << 30, which is 4294967296 bytes.
            if (b.Size < 0 || b.Size > MaxBundleBytes)
                return $"bundle '{b.Name}' has an impossible size {b.Size.ToString(CultureInfo.InvariantCulture)}";
            // Lower case matters because BundleCache compares this text exactly with the output of
            // ToHexStringLower; an upper-case hash would never match, and the bundle would be
            // deleted as damaged.
            if (b.Sha256.Length != 64 || !b.Sha256.All(char.IsAsciiHexDigitLower))
                return $"bundle '{b.Name}' has a SHA-256 that is not 64 lower-case hex digits";
            if (!bundlesByName.TryAdd(b.Name, b))
                return $"bundle '{b.Name}' is listed twice";
        }
        foreach (var k in Keys)
        {
            if (string.IsNullOrEmpty(k.Key) || k.Key.Length > 256)
                return "a key is empty or longer than 256 characters";
            if (!keysByName.TryAdd(k.Key, k))
                return $"key '{k.Key}' is listed twice";
            foreach (var name in k.Bundles)
            {
                // Scene loading uses the result of FindBundle for these names without a null
                // check, which holds only because unlisted names are refused here.
                if (!bundlesByName.ContainsKey(name))
                    return $"key '{k.Key}' needs bundle '{name}', which the catalog does not list";
            }
            if (k.Scene is not null && !ContentNames.IsSafeRelativePath(k.Scene))
                return $"key '{k.Key}' names scene '{k.Scene}', which is not a safe relative path";
        }
        return null;
    }

    /// <summary>
    /// False for a missing or non-string property, with value left empty. An empty string in the
    /// JSON still counts as present. Decoding can throw InvalidOperationException, which TryParse
    /// catches.
    /// </summary>
    private static bool TryString(JsonElement element, string name, out string value)
    {
        value = string.Empty;
        if (!element.TryGetProperty(name, out var property) || property.ValueKind != JsonValueKind.String)
            return false;
        value = property.GetString() ?? string.Empty;
        return true;
    }

    /// <summary>
    /// Returns false every time, so a caller can set the reason and leave in one return statement.
    /// </summary>
    private static bool Refuse(string reason, out string? error)
    {
        error = reason;
        return false;
    }
}
