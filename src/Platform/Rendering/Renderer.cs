namespace Careloom.Platform.Rendering;

/// <summary>
/// Draws something with materials. Its slots hold shared materials (assets that many renderers use) until
/// <see cref="Material"/> or <see cref="Materials"/> is read: that makes this renderer's own copies, which then
/// take the slots' place, so that changing them changes nothing else. <see cref="SharedMaterial"/> always
/// returns what the slot holds now. The enabled flag is the component's.
/// </summary>
public abstract class Renderer : Component
{
    [Serialized]
    private Material?[] materials = [];

    /// <summary>
    /// Draws a soft contact shadow on the floor under this renderer's box (things that stand on the floor; the
    /// skinned meshes of a character always have one, under the character as a whole).
    /// </summary>
    public bool CastsContactShadow;

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => materials.Length;

    /// <summary>The material of slot 0 as it is (shared or this renderer's instance); setting replaces slot 0.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 && materials[0].Exists() ? materials[0] : null;
        set
        {
            if (materials.Length == 0)
                materials = new Material?[1];
            materials[0] = value;
        }
    }

    /// <summary>A copy of the slots as they are; setting copies the given array into the slots.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set => materials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>This renderer's own instance of slot 0, made on first read; setting replaces slot 0.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? InstanceAt(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own instances of every slot, made on first read (a new array each call).</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[materials.Length];
            for (var i = 0; i < materials.Length; i++)
                result[i] = InstanceAt(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The material of a slot as it is, or null; allocates nothing.</summary>
    public Material? GetSharedMaterial(int slot) =>
        slot >= 0 && slot < materials.Length && materials[slot].Exists() ? materials[slot] : null;

    /// <summary>Fills <paramref name="result"/> with the slots as they are; allocates nothing once the list has grown.</summary>
    public void GetSharedMaterials(List<Material?> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        for (var i = 0; i < materials.Length; i++)
            result.Add(GetSharedMaterial(i));
    }

    /// <summary>The world-space axis-aligned box around what this renderer draws.</summary>
    public Bounds Bounds => LocalBounds.Transform(Transform.WorldMatrix);

    /// <summary>The box around what this renderer draws, in its object's space.</summary>
    public abstract Bounds LocalBounds { get; }

    private Material? InstanceAt(int slot)
    {
        var current = materials[slot];
        if (!current.Exists())
            return null;
        if (ReferenceEquals(current.InstanceOwner, this))
            return current;
        var instance = new Material(current) { InstanceOf = current, InstanceOwner = this };
        materials[slot] = instance;
        return instance;
    }

    /// <inheritdoc />
    protected override void OnEnable() => World?.Rendering.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => World?.Rendering.Unregister(this);
}
