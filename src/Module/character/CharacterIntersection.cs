using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Rendering;

namespace Quenmark.Careloom.Character;

/// <summary>
/// Feeds an intersection box to a renderer's materials after each camera render, so that the character's shader can
/// tell which parts of the body lie inside it.
/// </summary>
public class CharacterIntersection : Component
{
    private static readonly int RotationMatrixID = ShaderProperty.ToId("RotationMatrix");
    private static readonly int CubePositionID = ShaderProperty.ToId("_CubePosition");
    private static readonly int CubeExtentID = ShaderProperty.ToId("_CubeExtent");

    /// <summary>The renderer whose materials get the box.</summary>
    public Renderer? Renderer;

    /// <summary>The box reported.</summary>
    public Transform? intersectingCube;

    // The renderer's shared materials as they were on creation.
    private Material?[] materials = [];

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Renderer.Exists())
            materials = Renderer.SharedMaterials;
    }

    /// <inheritdoc />
    protected override void OnAfterRender(EngineObject camera)
    {
        if (intersectingCube is null || !intersectingCube.SceneObject.Exists())
            return;
        var position = intersectingCube.Position;
        // Translation, rotation, unit scale; written for row vectors, so the factors read in reverse.
        var rotation = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(intersectingCube.Rotation) * Matrix4x4.CreateTranslation(-position);
        var cubePosition = new Vector4(position, 0f);
        var cubeExtent = new Vector4(intersectingCube.LossyScale, 0f);
        for (var i = 0; i < materials.Length; i++)
        {
            var material = materials[i];
            if (!material.Exists())
                continue;
            material.SetMatrix(RotationMatrixID, rotation);
            material.SetVector(CubePositionID, cubePosition);
            material.SetVector(CubeExtentID, cubeExtent);
        }
    }
}
