/*
 * Turns a JSON tree into indented text. Print starts the recursive Write at column 0 and ends the
 * text with a newline. For each array or object, Write first asks TryInline for the one-line form
 * and uses it if it still fits after what is already on the line; otherwise it puts each child on
 * its own line and recurses. Indent and column are passed down as arguments, so no state is shared
 * between calls.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Careloom.Platform.Scenes;

/// <summary>
/// Prints content files for people as well as for the loader: two-space indentation, arrays and objects that fit
/// on one line kept there ([0, 1.5, 0], {"ref": "Canvas"}), text in the languages of the lessons left readable.
/// </summary>
internal static class JsonPrinter
{
    /// <summary>
    /// Limits arrays and objects only: a long string is never broken, and a comma that follows a
    /// value is not counted.
    /// </summary>
    private const int LineWidth = 110;

    private static readonly JsonSerializerOptions ValueOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Print(JsonNode node)
    {
        var builder = new StringBuilder();
        Write(node, builder, 0, 0);
        builder.Append('\n');
        return builder.ToString();
    }

    /// <summary>
    /// Column is the number of characters the caller has already put on the line, indentation and
    /// key included.
    /// </summary>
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
        // A 12-character array fits at column 98 (110 in total) but is split at column 99.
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
                // The comma goes before each item except the first, so none trails the last one.
                builder.Append(i == 0 ? "\n" : ",\n").Append(' ', indent + 2);
                Write(array[i], builder, indent + 2, indent + 2);
            }
            builder.Append('\n').Append(' ', indent).Append(']');
            return;
        }
        // Null and plain values returned above and arrays just now, so only an object is left.
        var obj = (JsonObject)node;
        builder.Append('{');
        var first = true;
        foreach (var (key, child) in obj)
        {
            builder.Append(first ? "\n" : ",\n").Append(' ', indent + 2);
            first = false;
            builder.Append(JsonValue.Create(key).ToJsonString(ValueOptions)).Append(": ");
            // The 4 stands for two quotes, the colon and the space: key "name" at indent 0 gives 2
            // + 4 + 4 = 10.
            Write(child, builder, indent + 2, indent + 2 + key.Length + 4);
        }
        builder.Append('\n').Append(' ', indent).Append('}');
    }

    /// <summary>The one-line form, when the whole value fits in <see cref="LineWidth"/> characters.</summary>
    private static string? TryInline(JsonNode node)
    {
        var builder = new StringBuilder();
        return AppendInline(node, builder) ? builder.ToString() : null;
    }

    /// <summary>Appends the one-line form; gives up as soon as it is too long, so large trees cost little.</summary>
    private static bool AppendInline(JsonNode? node, StringBuilder builder)
    {
        switch (node)
        {
            case null:
                builder.Append("null");
                break;
            case JsonValue value:
                builder.Append(value.ToJsonString(ValueOptions));
                break;
            case JsonArray array:
                builder.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    if (i > 0)
                        builder.Append(", ");
                    // The builder is shared by the whole recursion, so its length covers
                    // everything since the outermost bracket. On false it holds partial text,
                    // which TryInline discards.
                    if (!AppendInline(array[i], builder) || builder.Length > LineWidth)
                        return false;
                }
                builder.Append(']');
                break;
            case JsonObject obj:
                builder.Append('{');
                var first = true;
                foreach (var (key, child) in obj)
                {
                    if (!first)
                        builder.Append(", ");
                    first = false;
                    builder.Append(JsonValue.Create(key).ToJsonString(ValueOptions)).Append(": ");
                    if (!AppendInline(child, builder) || builder.Length > LineWidth)
                        return false;
                }
                builder.Append('}');
                break;
        }
        // Checked again because the closing bracket can be the character that passes the limit.
        return builder.Length <= LineWidth;
    }
}
