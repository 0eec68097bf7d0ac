using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Careloom.Platform.Scenes;

/// <summary>
/// Prints content files for people as well as for the loader: two-space indentation, short arrays and objects of
/// plain values on one line ([0, 1.5, 0], {"ref": "Canvas"}), text in the languages of the lessons left readable.
/// </summary>
internal static class JsonPrinter
{
    private const int LineWidth = 110;

    private static readonly JsonSerializerOptions ValueOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Print(JsonNode node)
    {
        var builder = new StringBuilder();
        Write(node, builder, 0, 0);
        builder.Append('\n');
        return builder.ToString();
    }

    private static void Write(JsonNode? node, StringBuilder builder, int indent, int column)
    {
        switch (node)
        {
            case null:
                builder.Append("null");
                return;
            case JsonValue value:
                builder.Append(value.ToJsonString(ValueOptions));
                return;
        }
        var inline = TryInline(node);
        if (inline is not null && column + inline.Length <= LineWidth)
        {
            builder.Append(inline);
            return;
        }
        if (node is JsonArray array)
        {
            builder.Append('[');
            for (var i = 0; i < array.Count; i++)
            {
                builder.Append(i == 0 ? "\n" : ",\n").Append(' ', indent + 2);
                Write(array[i], builder, indent + 2, indent + 2);
            }
            builder.Append('\n').Append(' ', indent).Append(']');
            return;
        }
        var obj = (JsonObject)node;
        builder.Append('{');
        var first = true;
        foreach (var (key, child) in obj)
        {
            builder.Append(first ? "\n" : ",\n").Append(' ', indent + 2);
            first = false;
            builder.Append(JsonValue.Create(key).ToJsonString(ValueOptions)).Append(": ");
            Write(child, builder, indent + 2, indent + 2 + key.Length + 4);
        }
        builder.Append('\n').Append(' ', indent).Append('}');
    }

    /// <summary>The one-line form when every child is a plain value (or a one-line reference object).</summary>
    private static string? TryInline(JsonNode node)
    {
        var builder = new StringBuilder();
        switch (node)
        {
            case JsonArray array:
                if (array.Count == 0)
                    return "[]";
                builder.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    if (!AppendPlain(array[i], builder, i > 0))
                        return null;
                }
                return builder.Append(']').ToString();
            case JsonObject obj:
                if (obj.Count == 0)
                    return "{}";
                builder.Append('{');
                var first = true;
                foreach (var (key, child) in obj)
                {
                    if (!first)
                        builder.Append(", ");
                    builder.Append(JsonValue.Create(key).ToJsonString(ValueOptions)).Append(": ");
                    if (!AppendPlain(child, builder, separator: false))
                        return null;
                    first = false;
                }
                return builder.Append('}').ToString();
            default:
                return null;
        }
    }

    private static bool AppendPlain(JsonNode? child, StringBuilder builder, bool separator)
    {
        if (separator)
            builder.Append(", ");
        switch (child)
        {
            case null:
                builder.Append("null");
                return true;
            case JsonValue value:
                builder.Append(value.ToJsonString(ValueOptions));
                return true;
            default:
                return false;
        }
    }
}
