namespace Careloom.Platform.Rendering;

/// <summary>Draws a mesh with its object's transform.</summary>
public class MeshRenderer : Renderer
{
    /// <summary>The mesh to draw.</summary>
    public Mesh? Mesh;

    /// <inheritdoc />
    public override Bounds LocalBounds => Mesh.Exists() ? Mesh.Bounds : default;
}
