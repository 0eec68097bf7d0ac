using System.Text.Json.Nodes;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Scenes;

public sealed partial class SceneWriter
{
    /// <summary>
    /// Adds a material's shader property values to its fields, one block per kind, names in ordinal order so that
    /// a file changes only when a value does. Matrices are set by code at run time and cannot be written.
    /// </summary>
    private void WriteMaterialBlocks(Material material, JsonObject fields, WriteContext context)
    {
        if (material.MatrixValues.Count > 0)
            throw context.Fail($"matrix properties ({string.Join(", ", Names(material.MatrixValues.Keys))}) cannot be authored");
        WriteBlock(fields, MaterialBlocks.Colors, material.ColorValues, context, (color, _) => WriteWith(w => SceneJson.Write(w, color)));
        WriteBlock(fields, MaterialBlocks.Floats, material.FloatValues, context, (value, at) =>
            float.IsFinite(value) ? JsonValue.Create(value) : throw at.Fail($"{value} cannot be written"));
        WriteBlock(fields, MaterialBlocks.Vectors, material.VectorValues, context, (v, at) =>
            float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W)
                ? new JsonArray(v.X, v.Y, v.Z, v.W)
                : throw at.Fail($"{v} cannot be written"));
        WriteBlock(fields, MaterialBlocks.Textures, material.TextureValues, context, (texture, at) =>
            texture is null ? null : WriteReference(texture, at));
    }

    private static void WriteBlock<T>(JsonObject fields, string key, Dictionary<int, T> values, WriteContext context, Func<T, WriteContext, JsonNode?> write)
    {
        if (values.Count == 0)
            return;
        var block = new JsonObject();
        var blockContext = context.Into(key);
        foreach (var id in SortedByName(values.Keys))
        {
            var name = ShaderProperty.NameOf(id)!;
            block[name] = write(values[id], blockContext.Into(name));
        }
        fields[key] = block;
    }

    private static List<int> SortedByName(IEnumerable<int> ids)
    {
        var sorted = new List<int>(ids);
        sorted.Sort((a, b) => string.CompareOrdinal(ShaderProperty.NameOf(a), ShaderProperty.NameOf(b)));
        return sorted;
    }

    private static IEnumerable<string> Names(IEnumerable<int> ids)
    {
        foreach (var id in SortedByName(ids))
            yield return ShaderProperty.NameOf(id)!;
    }
}
