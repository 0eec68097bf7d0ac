using System.Numerics;
using System.Text.Json;
using Careloom.Platform.Scenes;

namespace Careloom.Platform.UI;

/// <summary>
/// Reads and writes the "rect" block of UI objects in content files, so that scenes author their rect transforms:
/// <c>{"anchorMin": [x, y], "anchorMax": [x, y], "pivot": [x, y], "anchoredPosition": [x, y], "sizeDelta": [w, h]}</c>,
/// every key optional (a new rect transform's value when left out). Register it with
/// <see cref="SceneTypeRegistry.SetTransformData"/>.
/// </summary>
public sealed class RectTransformData : ITransformDataReader, ITransformDataWriter
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 DefaultSize = new(100f, 100f);

    /// <inheritdoc />
    public bool TryParse(JsonElement block, out object? data, out string error)
    {
        data = null;
        if (block.ValueKind != JsonValueKind.Object)
        {
            error = $"expected an object, got {SceneJson.Describe(block)}";
            return false;
        }
        var layout = new Layout();
        foreach (var property in block.EnumerateObject())
        {
            if (!SceneJson.TryReadVector2(property.Value, out var value))
            {
                error = property.Name is "anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta"
                    ? $"'{property.Name}': expected [x, y], got {SceneJson.Describe(property.Value)}"
                    : $"'{property.Name}': unknown key";
                return false;
            }
            switch (property.Name)
            {
                case "anchorMin":
                    layout.AnchorMin = value;
                    break;
                case "anchorMax":
                    layout.AnchorMax = value;
                    break;
                case "pivot":
                    layout.Pivot = value;
                    break;
                case "anchoredPosition":
                    layout.AnchoredPosition = value;
                    break;
                case "sizeDelta":
                    layout.SizeDelta = value;
                    break;
                default:
                    error = $"'{property.Name}': unknown key";
                    return false;
            }
        }
        data = layout;
        error = string.Empty;
        return true;
    }

    /// <inheritdoc />
    public Transform Create(SceneObject owner) => RectTransform.Create(owner);

    /// <inheritdoc />
    public void Apply(Transform transform, object? data)
    {
        if (transform is not RectTransform rect || data is not Layout layout)
            return;
        rect.AnchorMin = layout.AnchorMin;
        rect.AnchorMax = layout.AnchorMax;
        rect.Pivot = layout.Pivot;
        rect.SizeDelta = layout.SizeDelta;
        rect.AnchoredPosition = layout.AnchoredPosition;
    }

    /// <inheritdoc />
    public bool CanWrite(Transform transform) => transform is RectTransform;

    /// <inheritdoc />
    public void Write(Transform transform, Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var rect = (RectTransform)transform;
        writer.WriteStartObject();
        WriteIfNot(writer, "anchorMin", rect.AnchorMin, Centre);
        WriteIfNot(writer, "anchorMax", rect.AnchorMax, Centre);
        WriteIfNot(writer, "pivot", rect.Pivot, Centre);
        // The "transform" block's position is read before this block, while the object has no parent yet, so the
        // anchored position must come from here whenever a position is written at all.
        if (rect.AnchoredPosition != Vector2.Zero || rect.LocalPosition != Vector3.Zero)
        {
            writer.WritePropertyName("anchoredPosition");
            SceneJson.Write(writer, rect.AnchoredPosition);
        }
        WriteIfNot(writer, "sizeDelta", rect.SizeDelta, DefaultSize);
        writer.WriteEndObject();
    }

    private static void WriteIfNot(Utf8JsonWriter writer, string name, Vector2 value, Vector2 fallback)
    {
        if (value == fallback)
            return;
        writer.WritePropertyName(name);
        SceneJson.Write(writer, value);
    }

    private sealed class Layout
    {
        public Vector2 AnchorMin = Centre;
        public Vector2 AnchorMax = Centre;
        public Vector2 Pivot = Centre;
        public Vector2 AnchoredPosition;
        public Vector2 SizeDelta = DefaultSize;
    }
}
