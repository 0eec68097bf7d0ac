using System.Globalization;
using System.Text.Json;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Storage;

/// <summary>
/// Persistent preferences: int, float and string values by key, kept in one JSON file that is written atomically.
/// A file that cannot be read is moved aside with a warning and the store starts empty; it is never overwritten.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file name inside the persistent data folder.</summary>
    public const string FileName = "preferences.json";

    private const int MaxFileBytes = 1 << 20;
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private bool dirty;
    private bool readOnlyBecauseUnmovable;

    private Preferences(string path) => FilePath = path;

    /// <summary>The file the preferences live in.</summary>
    public string FilePath { get; }

    /// <summary>Opens the file at <paramref name="path"/>; a missing file gives an empty store.</summary>
    public static Preferences Open(string path)
    {
        var preferences = new Preferences(path);
        preferences.Load();
        return preferences;
    }

    /// <summary>The int stored under the key, or <paramref name="fallback"/> when absent or of another type.</summary>
    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : fallback;

    /// <summary>The float stored under the key, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : fallback;

    /// <summary>The string stored under the key, or <paramref name="fallback"/>.</summary>
    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : fallback;

    /// <summary>True when a value of any type is stored under the key.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Stores an int (replacing a value of any type).</summary>
    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    /// <summary>Stores a float; non-finite values are refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preference '{key}' not set: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            return;
        }
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    /// <summary>Stores a string.</summary>
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, value ?? string.Empty));

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key) => dirty |= values.Remove(key);

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the file if anything changed: to a temporary file first, then moved over the old one.</summary>
    public void Save()
    {
        if (!dirty)
            return;
        if (readOnlyBecauseUnmovable)
        {
            Log.Warning($"Preferences not saved: '{FilePath}' is unreadable and could not be moved aside");
            dirty = false;
            return;
        }
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var temporary = FilePath + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences not saved to '{FilePath}': {e.Message}");
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        dirty = true;
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        WriteSection(writer, "int", Kind.Int);
        WriteSection(writer, "float", Kind.Float);
        WriteSection(writer, "string", Kind.String);
        writer.WriteEndObject();
    }

    private void WriteSection(Utf8JsonWriter writer, string name, Kind kind)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value.Kind != kind)
                continue;
            switch (kind)
            {
                case Kind.Int:
                    writer.WriteNumber(key, value.Int);
                    break;
                case Kind.Float:
                    writer.WriteNumber(key, value.Float);
                    break;
                default:
                    writer.WriteString(key, value.Text);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    private void Load()
    {
        // A half-written temporary file from an interrupted save is never read.
        if (!File.Exists(FilePath))
            return;
        string? problem;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes)
            {
                problem = $"larger than {MaxFileBytes} bytes";
            }
            else
            {
                var bytes = File.ReadAllBytes(FilePath);
                problem = Parse(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null)
            return;
        values.Clear();
        MoveAside(problem);
    }

    private string? Parse(byte[] bytes)
    {
        // Editors that write a byte-order mark leave an otherwise sound file.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Utf8Bom))
            text = text[Utf8Bom.Length..];
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "not a JSON object";
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name is not ("int" or "float" or "string"))
                    return $"unknown section '{section.Name}'";
                if (section.Value.ValueKind != JsonValueKind.Object)
                    return $"section '{section.Name}' is not an object";
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var problem = ParseEntry(section.Name, entry);
                    if (problem is not null)
                        return problem;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            // A lone surrogate escape or invalid UTF-8 inside a name or string only shows when it is decoded.
            return $"a text does not decode ({e.Message})";
        }
    }

    private string? ParseEntry(string section, JsonProperty entry)
    {
        switch (section)
        {
            case "int" when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i):
                values[entry.Name] = new Value(Kind.Int, i, 0f, null);
                return null;
            case "float" when entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetSingle(out var f) && float.IsFinite(f):
                values[entry.Name] = new Value(Kind.Float, 0, f, null);
                return null;
            case "string" when entry.Value.ValueKind == JsonValueKind.String:
                values[entry.Name] = new Value(Kind.String, 0, 0f, entry.Value.GetString());
                return null;
            default:
                return $"'{section}.{entry.Name}' has a value of the wrong type";
        }
    }

    private void MoveAside(string problem)
    {
        for (var n = 1; n < 1000; n++)
        {
            var aside = $"{FilePath}.corrupt-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(FilePath, aside);
                Log.Warning($"Preferences file '{FilePath}' could not be read ({problem}); moved aside to '{aside}', starting empty");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preferences file '{FilePath}' could not be read ({problem}) nor moved aside ({e.Message}); starting empty and not saving over it");
                readOnlyBecauseUnmovable = true;
            }
            return;
        }
        readOnlyBecauseUnmovable = true;
        Log.Warning($"Preferences file '{FilePath}' could not be read ({problem}); starting empty and not saving over it");
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);
}
