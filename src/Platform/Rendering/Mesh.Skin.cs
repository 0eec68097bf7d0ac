using System.Numerics;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Rendering;

public partial class Mesh
{
    /// <summary>Joints one skinned mesh may have: what the renderer's joint-matrix array holds.</summary>
    public const int MaxJoints = 128;

    private BoneWeight[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];
    private Color[] colors = [];
    private Bounds[] jointBounds = [];
    private bool[] jointUsed = [];
    private int jointBoundsVersion = -1;

    /// <summary>
    /// Per-vertex joint influences (one per vertex, or empty). Setting cleans and renormalises each: weights that do
    /// not sum to 1 are scaled to, joints outside the bind poses count as 0 (set <see cref="BindPoses"/> first).
    /// </summary>
    public BoneWeight[] BoneWeights
    {
        get => boneWeights;
        set
        {
            var source = value ?? [];
            var result = new BoneWeight[source.Length];
            for (var i = 0; i < source.Length; i++)
                result[i] = source[i].Normalized(bindPoses.Length);
            boneWeights = result;
            Version++;
        }
    }

    /// <summary>
    /// One matrix per joint from the mesh's space into that joint's space at bind time (the inverse of the joint's
    /// world matrix when the mesh was bound, relative to the mesh). At most <see cref="MaxJoints"/>.
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => bindPoses;
        set
        {
            var poses = value ?? [];
            if (poses.Length > MaxJoints)
            {
                Log.Warning($"Mesh '{Name}': {poses.Length} bind poses refused, at most {MaxJoints} joints are supported");
                return;
            }
            bindPoses = poses;
            Version++;
        }
    }

    /// <summary>Vertex colours (one per vertex, or empty), multiplied with the material's colour.</summary>
    public Color[] Colors
    {
        get => colors;
        set
        {
            colors = value ?? [];
            Version++;
        }
    }

    /// <summary>True when every vertex has joint influences and there are bind poses.</summary>
    public bool IsSkinned => bindPoses.Length > 0 && boneWeights.Length == vertices.Length && vertices.Length > 0;

    /// <summary>
    /// Skins positions (and normals, when the span is not empty) in place: each vertex moves by its joints' skin
    /// matrices (bind pose × joint's current matrix, into the space the result should be in), weighted. Allocates nothing.
    /// </summary>
    public void ApplySkin(ReadOnlySpan<Matrix4x4> skinMatrices, Span<Vector3> positions, Span<Vector3> outNormals)
    {
        if (!IsSkinned)
            return;
        var withNormals = !outNormals.IsEmpty;
        for (var i = 0; i < vertices.Length && i < positions.Length; i++)
        {
            var w = boneWeights[i];
            var m = Weighted(skinMatrices, w);
            positions[i] = Vector3.Transform(positions[i], m);
            if (withNormals && i < outNormals.Length)
            {
                var n = Vector3.TransformNormal(outNormals[i], m);
                var length = n.Length();
                outNormals[i] = length > 1e-12f ? n / length : outNormals[i];
            }
        }
    }

    private static Matrix4x4 Weighted(ReadOnlySpan<Matrix4x4> skin, BoneWeight w)
    {
        var m = Pick(skin, w.Joint0) * w.Weight0;
        if (w.Weight1 > 0f)
            m += Pick(skin, w.Joint1) * w.Weight1;
        if (w.Weight2 > 0f)
            m += Pick(skin, w.Joint2) * w.Weight2;
        if (w.Weight3 > 0f)
            m += Pick(skin, w.Joint3) * w.Weight3;
        return m;
    }

    private static Matrix4x4 Pick(ReadOnlySpan<Matrix4x4> skin, int joint) =>
        (uint)joint < (uint)skin.Length ? skin[joint] : Matrix4x4.Identity;

    /// <summary>
    /// For each joint, the box (in that joint's bind space) around the vertices it moves, blend shapes fully applied
    /// included, and whether it moves any; the union of these boxes carried by the joints' matrices holds the skinned
    /// mesh in any pose. Cached until the mesh changes.
    /// </summary>
    internal ReadOnlySpan<Bounds> JointBounds(out ReadOnlySpan<bool> used)
    {
        if (jointBoundsVersion != Version)
        {
            jointBoundsVersion = Version;
            jointBounds = new Bounds[bindPoses.Length];
            jointUsed = new bool[bindPoses.Length];
            if (IsSkinned)
            {
                for (var i = 0; i < vertices.Length; i++)
                {
                    var w = boneWeights[i];
                    Include(i, w.Joint0, w.Weight0);
                    Include(i, w.Joint1, w.Weight1);
                    Include(i, w.Joint2, w.Weight2);
                    Include(i, w.Joint3, w.Weight3);
                }
            }
        }
        used = jointUsed;
        return jointBounds;
    }

    private void Include(int vertex, int joint, float weight)
    {
        if (!(weight > 0f) || (uint)joint >= (uint)bindPoses.Length)
            return;
        var pose = bindPoses[joint];
        Encapsulate(joint, Vector3.Transform(vertices[vertex], pose));
        foreach (var shape in blendShapes)
        {
            foreach (var frame in shape.Frames)
                Encapsulate(joint, Vector3.Transform(vertices[vertex] + frame.DeltaVertices[vertex], pose));
        }
    }

    private void Encapsulate(int joint, Vector3 point)
    {
        if (!jointUsed[joint])
        {
            jointUsed[joint] = true;
            jointBounds[joint] = new Bounds(point, Vector3.Zero);
            return;
        }
        jointBounds[joint].Encapsulate(point);
    }
}
