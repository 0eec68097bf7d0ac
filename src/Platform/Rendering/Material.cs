using System.Numerics;

namespace Careloom.Platform.Rendering;

/// <summary>
/// A shader with property values: colours, floats, vectors, matrices and textures, addressed by the ids of
/// <see cref="ShaderProperty"/> (or by name, which resolves the id). A property never set reads as its default
/// (clear colour, 0, zero vector, identity matrix, no texture). Renderers share materials; a renderer's own
/// instance is a copy made by <see cref="Renderer.Material"/>. Asset files author the colour, float, vector and
/// texture values (see the content format); matrices are set by code only.
/// </summary>
public class Material : Assets.DataAsset
{
    private readonly Dictionary<int, Color> colors = [];
    private readonly Dictionary<int, float> floats = [];
    private readonly Dictionary<int, Vector4> vectors = [];
    private readonly Dictionary<int, Matrix4x4> matrices = [];
    private readonly Dictionary<int, Texture?> textures = [];

    /// <summary>Name of the shader that draws with this material.</summary>
    public string ShaderName = string.Empty;

    /// <summary>Creates an empty material.</summary>
    public Material()
    {
    }

    /// <summary>Creates a copy of <paramref name="source"/>: same shader, same values, named "(Instance)".</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        ShaderName = source.ShaderName;
        CopyPropertiesFrom(source);
        Load();
    }

    /// <summary>Creates and loads a material for a shader.</summary>
    public static Material Create(string name, string shaderName)
    {
        var material = Create<Material>(name);
        material.ShaderName = shaderName;
        return material;
    }

    /// <summary>The material this one was copied from by a renderer, or null for shared materials.</summary>
    public Material? InstanceOf { get; internal set; }

    internal Renderer? InstanceOwner { get; set; }

    /// <summary>The main colour, property "_Color".</summary>
    public Color Color
    {
        get => GetColor(ShaderProperty.MainColor);
        set => SetColor(ShaderProperty.MainColor, value);
    }

    /// <summary>The main texture, property "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperty.MainTexture);
        set => SetTexture(ShaderProperty.MainTexture, value);
    }

    internal Dictionary<int, Color> ColorValues => colors;

    internal Dictionary<int, float> FloatValues => floats;

    internal Dictionary<int, Vector4> VectorValues => vectors;

    internal Dictionary<int, Matrix4x4> MatrixValues => matrices;

    internal Dictionary<int, Texture?> TextureValues => textures;

    /// <summary>True when any value has been set for the property.</summary>
    public bool HasProperty(int id) =>
        colors.ContainsKey(id) || floats.ContainsKey(id) || vectors.ContainsKey(id) || matrices.ContainsKey(id) || textures.ContainsKey(id);

    /// <summary>True when any value has been set for the named property.</summary>
    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));

    /// <summary>Sets a colour property.</summary>
    public void SetColor(int id, Color value) => colors[id] = value;

    /// <summary>Sets a colour property by name.</summary>
    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);

    /// <summary>A colour property, or clear when never set.</summary>
    public Color GetColor(int id) => colors.TryGetValue(id, out var value) ? value : Color.Clear;

    /// <summary>A colour property by name.</summary>
    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    /// <summary>A colour property, if set.</summary>
    public bool TryGetColor(int id, out Color value) => colors.TryGetValue(id, out value);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(int id, float value) => floats[id] = value;

    /// <summary>Sets a float property by name.</summary>
    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    /// <summary>A float property, or 0 when never set.</summary>
    public float GetFloat(int id) => floats.TryGetValue(id, out var value) ? value : 0f;

    /// <summary>A float property by name.</summary>
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));

    /// <summary>A float property, if set.</summary>
    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    /// <summary>Sets a vector property.</summary>
    public void SetVector(int id, Vector4 value) => vectors[id] = value;

    /// <summary>Sets a vector property by name.</summary>
    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);

    /// <summary>A vector property, or zero when never set.</summary>
    public Vector4 GetVector(int id) => vectors.TryGetValue(id, out var value) ? value : Vector4.Zero;

    /// <summary>A vector property by name.</summary>
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));

    /// <summary>A vector property, if set.</summary>
    public bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);

    /// <summary>Sets a matrix property.</summary>
    public void SetMatrix(int id, Matrix4x4 value) => matrices[id] = value;

    /// <summary>Sets a matrix property by name.</summary>
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderProperty.ToId(name), value);

    /// <summary>A matrix property, or identity when never set.</summary>
    public Matrix4x4 GetMatrix(int id) => matrices.TryGetValue(id, out var value) ? value : Matrix4x4.Identity;

    /// <summary>A matrix property by name.</summary>
    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderProperty.ToId(name));

    /// <summary>A matrix property, if set.</summary>
    public bool TryGetMatrix(int id, out Matrix4x4 value) => matrices.TryGetValue(id, out value);

    /// <summary>Sets a texture property (null clears the slot but keeps the property).</summary>
    public void SetTexture(int id, Texture? value) => textures[id] = value;

    /// <summary>Sets a texture property by name.</summary>
    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.ToId(name), value);

    /// <summary>A texture property, or null when never set or destroyed.</summary>
    public Texture? GetTexture(int id) => textures.TryGetValue(id, out var value) && value.Exists() ? value : null;

    /// <summary>A texture property by name.</summary>
    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));

    /// <summary>
    /// Sets every colour, float and vector property found on <paramref name="from"/> or <paramref name="to"/> to
    /// their interpolation at <paramref name="t"/> (clamped to 0..1). A property that only one side has keeps that
    /// side's value. Matrices, textures and the shader are left as they are.
    /// </summary>
    public void Lerp(Material from, Material to, float t)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        t = MathUtil.Clamp01(t);
        foreach (var (id, a) in from.colors)
            colors[id] = to.colors.TryGetValue(id, out var b) ? Color.LerpUnclamped(a, b, t) : a;
        foreach (var (id, b) in to.colors)
        {
            if (!from.colors.ContainsKey(id))
                colors[id] = b;
        }
        foreach (var (id, a) in from.floats)
            floats[id] = to.floats.TryGetValue(id, out var b) ? a + (b - a) * t : a;
        foreach (var (id, b) in to.floats)
        {
            if (!from.floats.ContainsKey(id))
                floats[id] = b;
        }
        foreach (var (id, a) in from.vectors)
            vectors[id] = to.vectors.TryGetValue(id, out var b) ? Vector4.Lerp(a, b, t) : a;
        foreach (var (id, b) in to.vectors)
        {
            if (!from.vectors.ContainsKey(id))
                vectors[id] = b;
        }
    }

    /// <summary>Replaces every property value with those of <paramref name="source"/> (the shader stays).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
            return;
        Copy(source.colors, colors);
        Copy(source.floats, floats);
        Copy(source.vectors, vectors);
        Copy(source.matrices, matrices);
        Copy(source.textures, textures);
    }

    private static void Copy<T>(Dictionary<int, T> from, Dictionary<int, T> to)
    {
        to.Clear();
        foreach (var (id, value) in from)
            to[id] = value;
    }
}
