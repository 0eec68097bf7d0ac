using System.Text.Json.Serialization;

namespace Careloom.Desktop.Shell;

/// <summary>The host's start message, keys in the order the host writes them.</summary>
internal sealed record StartMessageBody(
    [property: JsonPropertyName("action")] string Action,
    [property: JsonPropertyName("language")] string Language,
    [property: JsonPropertyName("contentId")] string ContentId);
