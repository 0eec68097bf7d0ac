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
        if (json.ValueKind == JsonValueKind.Null && type == typeof(Color?))
            return true;
        if (SceneJson.TryReadColor(json, out var color))
        {
            value = color;
            return true;
        }
        error = $"{Expected}, got {(json.ValueKind == JsonValueKind.String ? $"\"{json.GetString()}\"" : SceneJson.Describe(json))}";
        return false;
    }

    /// <inheritdoc />
    public void Write(object value, Utf8JsonWriter writer) => SceneJson.Write(writer, (Color)value);
}
