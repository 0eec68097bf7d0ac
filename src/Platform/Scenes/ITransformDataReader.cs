using System.Text.Json;

namespace Careloom.Platform.Scenes;

/// <summary>
/// Reads the "rect" block of an object in a content file and makes the object's transform kind for it (the UI's
/// rect transforms). The loader calls <see cref="TryParse"/> while it checks the file, before anything exists;
/// then, building the object, <see cref="Create"/>, sets the "transform" block's position, rotation and scale,
/// and calls <see cref="Apply"/>, so the rect's values win where the two overlap.
/// </summary>
public interface ITransformDataReader
{
    /// <summary>Checks and reads the block; false with a message naming the offending key otherwise.</summary>
    bool TryParse(JsonElement block, out object? data, out string error);

    /// <summary>Makes the transform for a new object.</summary>
    Transform Create(SceneObject owner);

    /// <summary>Applies what <see cref="TryParse"/> returned to a transform made by <see cref="Create"/>.</summary>
    void Apply(Transform transform, object? data);
}
