using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Careloom.Desktop.Automation;

/// <summary>
/// Compact JSON for the automation channel. Quotes and non-ASCII text stay readable (a payload's own JSON appears as
/// \" inside a string, Cyrillic and Arabic as themselves); unpaired surrogates become U+FFFD rather than failing.
/// </summary>
internal static class AutomationJson
{
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>Writes one JSON value with <paramref name="body"/> and returns it as text.</summary>
    public static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            body(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The compact form of a parsed value, keys in their order.</summary>
    public static string Compact(JsonElement element) => Write(element.WriteTo);

    /// <summary>A host call line: {"call":"NAME","arg":"TEXT"}, or {"call":"NAME"} without an argument.</summary>
    public static string CallLine(string call, string? argument) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("call", call);
        if (argument is not null)
            w.WriteString("arg", argument);
        w.WriteEndObject();
    });

    /// <summary>A text as a JSON string literal.</summary>
    public static string Quote(string text) => Write(w => w.WriteStringValue(text));
}
