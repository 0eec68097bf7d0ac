using System.Globalization;
using System.Text.Json;
using Careloom.Platform.Rendering;
using Careloom.Platform.Scenes;

namespace Quenmark.Careloom.Scene;

/// <summary>
/// Colours in content files: "#RRGGBB" or "#RRGGBBAA", or [r, g, b] / [r, g, b, a] with channels 0..1. Written as
/// hex when every channel is a whole 8-bit step, as four numbers otherwise, so reading back gives the same colour.
/// </summary>
public sealed class ColorValueConverter : ISceneValueConverter
{
    private const string Expected = "expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] or [r, g, b, a]";

    /// <inheritdoc />
    public bool CanConvert(Type type) => type == typeof(Color) || type == typeof(Color?);

    /// <inheritdoc />
    public bool TryRead(JsonElement json, Type type, out object? value, out string error)
    {
        value = null;
        error = string.Empty;
        switch (json.ValueKind)
        {
            case JsonValueKind.Null when type == typeof(Color?):
                return true;
            case JsonValueKind.String when Color.TryParseHex(json.GetString(), out var parsed) && json.GetString()!.StartsWith('#'):
                value = parsed;
                return true;
            case JsonValueKind.Array when json.GetArrayLength() is 3 or 4:
                Span<float> channels = stackalloc float[4];
                channels[3] = 1f;
                if (!SceneJson.TryReadFloats(json, channels[..json.GetArrayLength()]))
                    break;
                value = new Color(channels[0], channels[1], channels[2], channels[3]);
                return true;
        }
        error = $"{Expected}, got {(json.ValueKind == JsonValueKind.String ? $"\"{json.GetString()}\"" : SceneJson.Describe(json))}";
        return false;
    }

    /// <inheritdoc />
    public void Write(object value, Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var color = (Color)value;
        if (TryByte(color.R, out var r) && TryByte(color.G, out var g) && TryByte(color.B, out var b) && TryByte(color.A, out var a))
        {
            writer.WriteStringValue(a == 255
                ? string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}")
                : string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}"));
            return;
        }
        writer.WriteStartArray();
        writer.WriteNumberValue(color.R);
        writer.WriteNumberValue(color.G);
        writer.WriteNumberValue(color.B);
        writer.WriteNumberValue(color.A);
        writer.WriteEndArray();
    }

    /// <summary>The 8-bit step of a channel, when the channel is exactly one (as a hex colour reads back).</summary>
    private static bool TryByte(float channel, out int step)
    {
        step = (int)MathF.Round(channel * 255f);
        return step is >= 0 and <= 255 && step / 255f == channel;
    }
}
