using System.Text.Json.Serialization;

namespace Careloom.Desktop.Shell;

/// <summary>One line of host-events.jsonl: when, which host method, how it was called and its one argument.</summary>
internal sealed record HostEventLine(
    [property: JsonPropertyName("time")] string Time,
    [property: JsonPropertyName("call")] string Call,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("arg")] string Argument);
