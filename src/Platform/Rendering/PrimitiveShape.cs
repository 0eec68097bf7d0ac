namespace Careloom.Platform.Rendering;

/// <summary>The generated meshes a <see cref="PrimitiveMesh"/> can give its renderer.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Disc,
}
