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
        WriteBlock(fields, MaterialBlocks.Colors, material.ColorValues, context, (color, at) =>
            float.IsFinite(color.R) && float.IsFinite(color.G) && float.IsFinite(color.B) && float.IsFinite(color.A)
                ? WriteWith(w => SceneJson.Write(w, color))
                : throw at.Fail($"{color} cannot be written"));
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
        // The loader leaves out what it cannot take; written anyway, those values would be lost on the next load.
        if (values.Count > ContentLoad.MaxMaterialProperties)
            throw blockContext.Fail($"more than {ContentLoad.MaxMaterialProperties} properties");
        foreach (var id in SortedByName(values.Keys))
        {
            var name = ShaderProperty.NameOf(id)!;
            var at = blockContext.Into(name);
            if (!ContentLoad.IsPropertyName(name))
                throw at.Fail($"a property name must be 1 to {ContentLoad.MaxPropertyNameLength} characters, not blank");
            block[name] = write(values[id], at);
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
