namespace Careloom.Desktop.Rendering;

/// <summary>
/// The compiled versions of the mesh program, each leaving out what its meshes do not need: a software rasteriser
/// runs both sides of a branch and pays for every value passed from the vertex stage, so what is left out is saved
/// per vertex or per pixel. The bits are the defines the shaders read.
/// </summary>
[Flags]
internal enum MeshVariant
{
    /// <summary>Everything: fades, pictures, the cut-away box, vertex colours, joints.</summary>
    General = 0,

    /// <summary>Opaque, unfaded, unpictured and uncut: no discards, so the depth test can run before shading.</summary>
    Solid = 1,

    /// <summary>The floor-tile pattern.</summary>
    Tiles = 2,

    /// <summary>No vertex colours: the white tint is not passed from the vertex stage.</summary>
    Untinted = 4,

    /// <summary>No joints: the skinning is left out of the vertex stage.</summary>
    Static = 8,
}

internal static class MeshVariants
{
    public static MeshVariant For(bool solid, bool tiles, bool colored, bool skinned) =>
        (solid ? MeshVariant.Solid : 0) | (tiles ? MeshVariant.Tiles : 0) | (colored ? 0 : MeshVariant.Untinted) | (skinned ? 0 : MeshVariant.Static);

    /// <summary>The defines of a variant, apart by spaces (both stages get them).</summary>
    public static string Defines(MeshVariant variant) => string.Join(' ', Names(variant));

    /// <summary>The next variant to try when <paramref name="variant"/> does not compile: one saving fewer, down to the general one.</summary>
    public static MeshVariant Plainer(MeshVariant variant)
    {
        foreach (var bit in fallbackOrder)
        {
            if ((variant & bit) != 0)
                return variant & ~bit;
        }
        return MeshVariant.General;
    }

    // Tiles without the pattern first, the opaque shortcut last.
    private static readonly MeshVariant[] fallbackOrder = [MeshVariant.Tiles, MeshVariant.Static, MeshVariant.Untinted, MeshVariant.Solid];

    private static IEnumerable<string> Names(MeshVariant variant)
    {
        if ((variant & MeshVariant.Solid) != 0)
            yield return "SOLID";
        if ((variant & MeshVariant.Tiles) != 0)
            yield return "TILES";
        if ((variant & MeshVariant.Untinted) != 0)
            yield return "UNTINTED";
        if ((variant & MeshVariant.Static) != 0)
            yield return "STATIC";
    }
}
