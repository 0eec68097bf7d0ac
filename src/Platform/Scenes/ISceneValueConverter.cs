using System.Text.Json;

namespace Careloom.Platform.Scenes;

/// <summary>
/// Reads and writes field values of one type the format does not know by itself (a colour, for instance), so
/// that platform code elsewhere can make its value types authorable.
/// </summary>
public interface ISceneValueConverter
{
    /// <summary>True for the types this converter handles.</summary>
    bool CanConvert(Type type);

    /// <summary>Reads a value of <paramref name="type"/>; false with a short reason ("expected 4 numbers").</summary>
    bool TryRead(JsonElement json, Type type, out object? value, out string error);

    /// <summary>Writes <paramref name="value"/> (never null) as JSON.</summary>
    void Write(object value, Utf8JsonWriter writer);
}
