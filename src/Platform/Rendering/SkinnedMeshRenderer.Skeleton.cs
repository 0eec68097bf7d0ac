using System.Numerics;
using Careloom.Platform.Physics;

namespace Careloom.Platform.Rendering;

public partial class SkinnedMeshRenderer
{
    private Transform?[] joints = [];
    private bool jointsBound;
    private Matrix4x4[] skinMatrices = [];
    private Matrix4x4[] jointToObject = [];
    private Vector3[] bakedPositions = [];

    /// <summary>The joints found for <see cref="JointPaths"/> (null where a path found nothing); binds on first use.</summary>
    public ReadOnlySpan<Transform?> Joints
    {
        get
        {
            EnsureJoints();
            return joints;
        }
    }

    /// <summary>Finds the joints again (after <see cref="JointPaths"/>, <see cref="SkeletonRoot"/> or the hierarchy changed).</summary>
    public void RebindJoints() => jointsBound = false;

    /// <summary>
    /// The skin matrices of the pose now, one per bind pose: from the mesh's bind space to this renderer's object
    /// space (bind pose × joint's world matrix × the inverse of this object's). The span is this renderer's own
    /// buffer, valid until the next call.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices()
    {
        if (!Mesh.Exists())
            return [];
        EnsureJoints();
        var poses = Mesh.BindPoses;
        if (skinMatrices.Length != poses.Length)
        {
            skinMatrices = new Matrix4x4[poses.Length];
            jointToObject = new Matrix4x4[poses.Length];
        }
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var objectFromWorld))
            objectFromWorld = Matrix4x4.Identity;
        for (var i = 0; i < poses.Length; i++)
        {
            var joint = i < joints.Length ? joints[i] : null;
            if (joint is not null && !joint.SceneObject.IsDestroyed)
            {
                jointToObject[i] = joint.WorldMatrix * objectFromWorld;
                skinMatrices[i] = poses[i] * jointToObject[i];
            }
            else
            {
                // Vertices of a joint that is not there stay where the mesh has them.
                skinMatrices[i] = Matrix4x4.Identity;
                jointToObject[i] = Matrix4x4.Invert(poses[i], out var back) ? back : Matrix4x4.Identity;
            }
        }
        return skinMatrices;
    }

    /// <summary>
    /// The nearest front face of the deformed mesh (blend shapes and pose now) that a world-space ray hits: the
    /// distance along the ray, in world units when the direction is a unit vector. Skins every vertex on the CPU.
    /// </summary>
    public bool Raycast(Ray ray, out float distance)
    {
        distance = float.PositiveInfinity;
        if (!Mesh.Exists() || !ray.IsValid || Mesh.TriangleCount == 0)
            return false;
        if (bakedPositions.Length != Mesh.VertexCount)
            bakedPositions = new Vector3[Mesh.VertexCount];
        BakeVertices(bakedPositions, []);
        var world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var objectFromWorld))
            return false;
        var origin = Vector3.Transform(ray.Origin, objectFromWorld);
        var direction = Vector3.TransformNormal(ray.Direction, objectFromWorld);
        var triangles = Mesh.Triangles;
        var found = false;
        var best = float.PositiveInfinity;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (Shapes.RayTriangleFront(origin, direction, bakedPositions[triangles[i]], bakedPositions[triangles[i + 1]], bakedPositions[triangles[i + 2]], out var t) && t < best)
            {
                best = t;
                found = true;
            }
        }
        if (!found)
            return false;
        // t is along the object-space direction, which is the world direction carried by the same matrix.
        distance = best;
        return true;
    }

    private Bounds SkinnedBounds(Mesh mesh)
    {
        var boxes = mesh.JointBounds(out var used);
        var matrices = SkinMatrices().Length > 0 ? jointToObject : [];
        var any = false;
        Bounds result = default;
        for (var i = 0; i < boxes.Length && i < matrices.Length; i++)
        {
            if (!used[i])
                continue;
            var box = boxes[i].Transform(matrices[i]);
            if (!any)
            {
                result = box;
                any = true;
            }
            else
            {
                result.Encapsulate(box);
            }
        }
        return result;
    }

    private void EnsureJoints()
    {
        if (jointsBound)
            return;
        jointsBound = true;
        var root = SkeletonRoot.Exists() ? SkeletonRoot : SceneObject;
        var paths = JointPaths ?? [];
        if (joints.Length != paths.Length)
            joints = new Transform?[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            var path = paths[i] ?? string.Empty;
            var found = path.Length == 0 ? root : root.Find(path);
            joints[i] = found?.Transform;
        }
    }
}
