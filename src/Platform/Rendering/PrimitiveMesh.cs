using System.Numerics;

namespace Careloom.Platform.Rendering;

/// <summary>
/// Gives the mesh renderer on its object a generated mesh on creation, so that content can stand a simple shape in
/// a scene without a model file. <see cref="Size"/> is the box's size, or (diameter, height, diameter) of the round
/// shapes (a sphere and a disc use x only).
/// </summary>
public class PrimitiveMesh : Component
{
    public PrimitiveShape Shape;

    public Vector3 Size = Vector3.One;

    /// <inheritdoc />
    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
            return;
        var radius = Positive(Size.X) / 2f;
        var height = Positive(Size.Y);
        renderer.Mesh = Shape switch
        {
            PrimitiveShape.Sphere => MeshPrimitives.Sphere(radius),
            PrimitiveShape.Capsule => MeshPrimitives.Capsule(radius, height),
            PrimitiveShape.Cylinder => MeshPrimitives.Cylinder(radius, height),
            PrimitiveShape.Cone => MeshPrimitives.Cone(radius, height),
            PrimitiveShape.Disc => MeshPrimitives.Disc(radius),
            _ => MeshPrimitives.Box(new Vector3(Positive(Size.X), height, Positive(Size.Z))),
        };
    }

    // Authored sizes are data: one that is not a positive number draws a small shape, never throws.
    private static float Positive(float value) => float.IsFinite(value) && value > 0f ? value : 0.01f;
}
