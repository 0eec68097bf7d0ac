using System.Numerics;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Rendering;

/// <summary>
/// Draws a mesh deformed by its blend shapes, then by its skeleton. Weights are set by shape index, from 0 (rest)
/// to 100 (the shape's last frame fully applied); values outside are clamped, unknown indices are refused with a
/// warning. A skinned mesh (<see cref="Mesh.IsSkinned"/>) follows the joints named by <see cref="JointPaths"/>,
/// found below <see cref="SkeletonRoot"/> on first use: joint <c>i</c> goes with the mesh's bind pose <c>i</c>. A
/// joint that is not found holds its vertices at rest. The renderer skins on the graphics card; bounds follow the
/// pose; <see cref="BakeVertices"/> and <see cref="Raycast"/> skin on the CPU.
/// </summary>
public partial class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh to draw.</summary>
    public Mesh? Mesh;

    /// <summary>The object <see cref="JointPaths"/> start from; null for this renderer's own object.</summary>
    public SceneObject? SkeletonRoot;

    /// <summary>One path per joint, relative to <see cref="SkeletonRoot"/> ("Hips/Spine"; empty for the root itself).</summary>
    public string[] JointPaths = [];

    [Serialized]
    private float[] blendShapeWeights = [];

    private Mesh? boundsMesh;
    private int boundsVersion = -1;
    private Bounds cachedBounds;

    /// <summary>Number of blend shapes of the mesh.</summary>
    public int BlendShapeCount => Mesh.Exists() ? Mesh.BlendShapeCount : 0;

    /// <inheritdoc />
    public override Bounds LocalBounds
    {
        get
        {
            if (!Mesh.Exists())
                return default;
            if (Mesh.IsSkinned)
                return SkinnedBounds(Mesh);
            if (!ReferenceEquals(boundsMesh, Mesh) || boundsVersion != Mesh.Version)
            {
                boundsMesh = Mesh;
                boundsVersion = Mesh.Version;
                cachedBounds = Mesh.GetBoundsWithBlendShapes();
            }
            return cachedBounds;
        }
    }

    /// <summary>Sets the weight (0..100) of blend shape <paramref name="index"/>.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index >= BlendShapeCount)
        {
            Log.Warning($"{Describe()}: blend shape {index} does not exist ({BlendShapeCount} shapes); weight ignored");
            return;
        }
        if (!float.IsFinite(weight))
        {
            Log.Warning($"{Describe()}: blend shape {index} weight {weight} ignored");
            return;
        }
        EnsureWeights();
        blendShapeWeights[index] = Math.Clamp(weight, 0f, 100f);
    }

    /// <summary>The weight of blend shape <paramref name="index"/>, or 0 when it does not exist.</summary>
    public float GetBlendShapeWeight(int index) =>
        index >= 0 && index < BlendShapeCount && index < blendShapeWeights.Length ? blendShapeWeights[index] : 0f;

    /// <summary>The current weights, one per shape (missing trailing entries count as 0).</summary>
    public ReadOnlySpan<float> BlendShapeWeights => blendShapeWeights;

    /// <summary>
    /// Writes the deformed vertices (and normals, when the span is not empty) in the object's space: blend shapes
    /// first, then the skeleton's pose now. Allocates nothing once the joints are bound.
    /// </summary>
    public void BakeVertices(Span<Vector3> positions, Span<Vector3> normals)
    {
        if (!Mesh.Exists())
            return;
        Mesh.ApplyBlendShapes(blendShapeWeights, positions, normals);
        if (Mesh.IsSkinned)
            Mesh.ApplySkin(SkinMatrices(), positions, normals);
    }

    private void EnsureWeights()
    {
        var count = BlendShapeCount;
        if (blendShapeWeights.Length < count)
            Array.Resize(ref blendShapeWeights, count);
    }
}
