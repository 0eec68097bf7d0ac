using System.Text.Json;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Scenes;

internal sealed partial class ContentLoad
{
    /// <summary>Property names per block of one material; more is a fault of the file, not a palette.</summary>
    internal const int MaxMaterialProperties = 256;

    internal const int MaxPropertyNameLength = 128;

    /// <summary>A shader property name a file can hold: 1 to 128 characters, not blank.</summary>
    internal static bool IsPropertyName(string name) => name.Length is > 0 and <= MaxPropertyNameLength && !string.IsNullOrWhiteSpace(name);

    /// <summary>The keys of a material's fields that hold shader property values by name.</summary>
    internal static bool IsMaterialBlock(string key) => key is MaterialBlocks.Colors or MaterialBlocks.Floats or MaterialBlocks.Vectors or MaterialBlocks.Textures;

    /// <summary>
    /// Reads one block of shader property values into <paramref name="material"/>. A material only changes how
    /// something looks, so a value that cannot be read is a warning (logged when the load commits) and the property
    /// keeps its default; the rest of the file loads.
    /// </summary>
    private void ReadMaterialBlock(Material material, string key, JsonElement block, ValueContext context)
    {
        if (block.ValueKind != JsonValueKind.Object)
        {
            Warn(context.Site, $"expected an object of property names, got {SceneJson.Describe(block)}; these properties keep their defaults");
            return;
        }
        var count = 0;
        foreach (var property in block.EnumerateObject())
        {
            var site = context.Site.WithField(property.Name);
            if (++count > MaxMaterialProperties)
            {
                Warn(context.Site, $"more than {MaxMaterialProperties} properties; the rest are left out");
                return;
            }
            if (!IsPropertyName(property.Name))
            {
                Warn(site, $"a property name must be 1 to {MaxPropertyNameLength} characters, not blank; left out");
                continue;
            }
            var value = property.Value;
            switch (key)
            {
                case MaterialBlocks.Colors:
                    if (SceneJson.TryReadColor(value, out var color))
                        material.SetColor(property.Name, color);
                    else
                        KeepsDefault(site, "\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]", value);
                    break;
                case MaterialBlocks.Floats:
                    if (SceneJson.TryReadFloat(value, out var number))
                        material.SetFloat(property.Name, number);
                    else
                        KeepsDefault(site, "a finite number", value);
                    break;
                case MaterialBlocks.Vectors:
                    if (SceneJson.TryReadVector4(value, out var vector))
                        material.SetVector(property.Name, vector);
                    else
                        KeepsDefault(site, "[x, y, z, w]", value);
                    break;
                default:
                    ReadMaterialTexture(material, property.Name, value, context with { Site = site });
                    break;
            }
        }
    }

    private void ReadMaterialTexture(Material material, string name, JsonElement value, ValueContext context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            material.SetTexture(name, null);
            return;
        }
        if (!TrySingleProperty(value, out var reference) || reference.Name != "asset" || reference.Value.ValueKind != JsonValueKind.String)
        {
            KeepsDefault(context.Site, "{\"asset\": path} of a texture or null", value);
            return;
        }
        // A missing or wrong file leaves the slot empty and the renderer draws the colour alone; a fault inside the
        // file fails the load like any asset file's.
        var path = reference.Value.GetString()!;
        if (!ContentPath.TryValidate(path, out var pathError))
        {
            Warn(context.Site, $"{pathError}; the property keeps its default");
            return;
        }
        if (!stagedAssets.ContainsKey(path) && !library.TryGetLoaded(path, out _) && !library.Files.Exists(path))
        {
            Warn(context.Site, $"'{path}' not found; the property keeps its default");
            return;
        }
        var asset = RequestAsset(path, typeof(Assets.DataAsset), context.Site, context.Owner);
        if (asset is Texture texture)
            material.SetTexture(name, texture);
        else
            Warn(context.Site, $"asset '{path}' is a {asset.GetType().Name}, not a Texture; the property keeps its default");
    }

    private void KeepsDefault(Site site, string expected, JsonElement got) =>
        Warn(site, $"expected {expected}, got {Shown(got)}; the property keeps its default");

    private void Warn(Site site, string problem) => Warnings.Add(site.Message(problem));

    /// <summary>A short value for a message: strings and numbers as written (cut), other kinds by name.</summary>
    private static string Shown(JsonElement json)
    {
        if (json.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
            return SceneJson.Describe(json);
        var raw = json.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }
}

/// <summary>The names of a material's property blocks in asset files.</summary>
internal static class MaterialBlocks
{
    public const string Colors = "colors";
    public const string Floats = "floats";
    public const string Vectors = "vectors";
    public const string Textures = "textures";
}
