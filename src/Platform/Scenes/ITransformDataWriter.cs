using System.Text.Json;

namespace Careloom.Platform.Scenes;

/// <summary>Writes the "rect" block for transforms of the kind an <see cref="ITransformDataReader"/> reads.</summary>
public interface ITransformDataWriter
{
    /// <summary>True when <paramref name="transform"/> is of the kind this writer handles.</summary>
    bool CanWrite(Transform transform);

    /// <summary>Writes the block's value (an object) for <paramref name="transform"/>.</summary>
    void Write(Transform transform, Utf8JsonWriter writer);
}
