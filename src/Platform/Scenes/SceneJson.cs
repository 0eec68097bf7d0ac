using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Scenes;

/// <summary>Readers for the small JSON shapes of content files, shared with transform readers and converters.</summary>
public static class SceneJson
{
    /// <summary>Reads a finite number as a float.</summary>
    public static bool TryReadFloat(JsonElement json, out float value)
    {
        value = 0f;
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out var d))
            return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    /// <summary>Reads an array of exactly <paramref name="values"/>.Length finite numbers.</summary>
    public static bool TryReadFloats(JsonElement json, Span<float> values)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != values.Length)
            return false;
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (!TryReadFloat(item, out values[i++]))
                return false;
        }
        return true;
    }

    /// <summary>Reads [x, y].</summary>
    public static bool TryReadVector2(JsonElement json, out Vector2 value)
    {
        Span<float> v = stackalloc float[2];
        var ok = TryReadFloats(json, v);
        value = ok ? new Vector2(v[0], v[1]) : default;
        return ok;
    }

    /// <summary>Reads [x, y, z].</summary>
    public static bool TryReadVector3(JsonElement json, out Vector3 value)
    {
        Span<float> v = stackalloc float[3];
        var ok = TryReadFloats(json, v);
        value = ok ? new Vector3(v[0], v[1], v[2]) : default;
        return ok;
    }

    /// <summary>Reads [x, y, z, w].</summary>
    public static bool TryReadVector4(JsonElement json, out Vector4 value)
    {
        Span<float> v = stackalloc float[4];
        var ok = TryReadFloats(json, v);
        value = ok ? new Vector4(v[0], v[1], v[2], v[3]) : default;
        return ok;
    }

    /// <summary>Reads a colour: "#RRGGBB", "#RRGGBBAA", [r, g, b] or [r, g, b, a] with finite channels (usually 0..1).</summary>
    public static bool TryReadColor(JsonElement json, out Color value)
    {
        value = default;
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                var text = json.GetString();
                return text is ['#', ..] && Color.TryParseHex(text, out value);
            case JsonValueKind.Array when json.GetArrayLength() is 3 or 4:
                Span<float> channels = stackalloc float[4];
                channels[3] = 1f;
                if (!TryReadFloats(json, channels[..json.GetArrayLength()]))
                    return false;
                value = new Color(channels[0], channels[1], channels[2], channels[3]);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes a colour as hex ("#RRGGBB", or "#RRGGBBAA" when not opaque) when every channel is a whole 8-bit step,
    /// else as [r, g, b, a], so that reading it back gives the same colour.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, Color value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (TryByte(value.R, out var r) && TryByte(value.G, out var g) && TryByte(value.B, out var b) && TryByte(value.A, out var a))
        {
            writer.WriteStringValue(a == 255
                ? string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}")
                : string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}"));
            return;
        }
        Write(writer, value.ToVector4());
    }

    private static bool TryByte(float channel, out int step)
    {
        step = (int)MathF.Round(channel * 255f);
        return step is >= 0 and <= 255 && step / 255f == channel;
    }

    /// <summary>Writes [x, y].</summary>
    public static void Write(Utf8JsonWriter writer, Vector2 value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }

    /// <summary>Writes [x, y, z].</summary>
    public static void Write(Utf8JsonWriter writer, Vector3 value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }

    /// <summary>Writes [x, y, z, w].</summary>
    public static void Write(Utf8JsonWriter writer, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteNumberValue(value.W);
        writer.WriteEndArray();
    }

    /// <summary>A short description of what a JSON value is, for messages ("a string", "an array").</summary>
    public static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
