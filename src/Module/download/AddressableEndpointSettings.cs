using System.Text.Json;

namespace Quenmark.Careloom.Utils;

/// <summary>The endpoint settings file's record: the root of the content server location.</summary>
public class AddressableEndpointSettings
{
    /// <summary>The content base location ("https://cdn.example.org/careloom/", "file:///srv/content/").</summary>
    public string baseURL = "";

    /// <summary>
    /// Reads a settings record from JSON text: a JSON object whose "baseURL" string is taken (other keys are
    /// ignored; a missing or non-string "baseURL" reads as empty). Null when the text yields no record: empty, not
    /// JSON or not an object, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static AddressableEndpointSettings? FromJson(string? json, out string problem)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "the file is empty";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the file is not a JSON object";
                return null;
            }
            var settings = new AddressableEndpointSettings();
            if (root.TryGetProperty(nameof(baseURL), out var value) && value.ValueKind == JsonValueKind.String)
                settings.baseURL = value.GetString() ?? "";
            problem = "";
            return settings;
        }
        catch (JsonException e)
        {
            problem = $"the file is not valid JSON ({e.Message})";
            return null;
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate reads as JSON and fails only when the text is decoded.
            problem = $"the file is not valid text ({e.Message})";
            return null;
        }
    }
}
