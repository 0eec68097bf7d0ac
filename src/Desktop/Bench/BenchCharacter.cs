/*
 * Builds a procedural skinned character under a given object, as a fixed load for the renderer and
 * animator. Build creates the joint chains first, then BuildMesh reads their world matrices for
 * the bind poses, and BuildClip reads their rest rotations before the animator is added. The joint
 * list, the paths, the bind poses and the bone weights share one numbering, limb times
 * JointsPerLimb plus the joint's place in its limb, so a change of order in one must be made in
 * all.
 */
using System.Numerics;
using Careloom.Platform;
using Careloom.Platform.Animation;
using Careloom.Platform.Assets;
using Careloom.Platform.Rendering;

namespace Careloom.Desktop.Bench;

/// <summary>
/// A stand-in for the nurse as the renderer sees her: one skinned mesh of 39,936 triangles on 60 joints (six
/// limbs of ten), three blend shapes, and a looping clip that turns every joint and moves every shape, played by
/// an animator as the module's would.
/// </summary>
internal static class BenchCharacter
{
    /// <summary>
    /// Must equal the number of entries in the limbs table, which the mesh loop indexes up to this
    /// count.
    /// </summary>
    public const int Limbs = 6;
    public const int JointsPerLimb = 10;
    /// <summary>
    /// Counts bands of quads along a limb, not circles of vertices. With Sides it sets the load: 6
    /// limbs × 52 bands × 64 sides × 2 triangles = 39,936.
    /// </summary>
    public const int Rings = 52;
    public const int Sides = 64;

    // (name, base, direction, length, radius) of each limb, in the character's space; she faces −z.
    private static readonly (string Name, Vector3 Base, Vector3 Direction, float Length, float Radius)[] limbs =
    [
        ("Spine", new(0f, 0.9f, 0f), Vector3.UnitY, 0.55f, 0.17f),
        ("Neck", new(0f, 1.45f, 0f), Vector3.UnitY, 0.2f, 0.1f),
        ("Arm_L", new(0.22f, 1.38f, 0f), Vector3.Normalize(new Vector3(0.25f, -1f, 0f)), 0.68f, 0.05f),
        ("Arm_R", new(-0.22f, 1.38f, 0f), Vector3.Normalize(new Vector3(-0.25f, -1f, 0f)), 0.68f, 0.05f),
        ("Leg_L", new(0.1f, 0.9f, 0f), -Vector3.UnitY, 0.88f, 0.08f),
        ("Leg_R", new(-0.1f, 0.9f, 0f), -Vector3.UnitY, 0.88f, 0.08f),
    ];

    /// <summary>Builds her under <paramref name="root"/>, with an animator playing her clip.</summary>
    public static SkinnedMeshRenderer Build(World world, SceneObject root)
    {
        var joints = new List<SceneObject>(Limbs * JointsPerLimb);
        var paths = new List<string>(Limbs * JointsPerLimb);
        foreach (var (name, start, direction, length, _) in limbs)
        {
            // Each limb starts again from the root, so the neck and arms do not follow the spine's
            // joints.
            var parent = root;
            var path = string.Empty;
            for (var j = 0; j < JointsPerLimb; j++)
            {
                var joint = world.CreateObject($"{name}{j}", parent);
                if (j == 0)
                {
                    // Only the first joint is turned to the limb's direction. The others inherit
                    // that turn and just step along their parent's local Y, 0.055 each for the
                    // spine.
                    joint.Transform.LocalPosition = start;
                    joint.Transform.LocalRotation = FromUp(direction);
                }
                else
                {
                    joint.Transform.LocalPosition = new Vector3(0f, length / JointsPerLimb, 0f);
                }
                // Paths are relative to the root, such as Spine0/Spine1, and serve both the
                // renderer's joints and the clip's tracks.
                path = path.Length == 0 ? joint.Name : path + "/" + joint.Name;
                joints.Add(joint);
                paths.Add(path);
                parent = joint;
            }
        }
        // Has to follow the joint loop, since the bind poses record where the joints stand at this
        // moment.
        var mesh = BuildMesh(joints, root);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.Mesh = mesh;
        renderer.JointPaths = [.. paths];
        var material = Material.Create("Scrubs", "Careloom/Lit");
        material.Color = new Color(0x6F / 255f, 0xA8 / 255f, 0xDC / 255f);
        renderer.SharedMaterial = material;
        var controller = DataAsset.Create<AnimatorController>("BenchCharacter");
        controller.States.Add(new AnimatorState { Name = "Sway", Clip = BuildClip(joints, paths) });
        root.AddComponent<Animator>().Controller = controller;
        return renderer;
    }

    /// <summary>
    /// Gives the shortest turn from +Y to a direction, which must have unit length for the dot
    /// product to be the cosine. The clamp keeps rounding from pushing Acos outside its domain and
    /// yielding NaN.
    /// </summary>
    private static Quaternion FromUp(Vector3 direction)
    {
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, direction), -1f, 1f));
        // The cross product vanishes for parallel vectors, and normalizing it would give NaN. The
        // spine and neck point up and get the identity; the legs point down and get a half turn
        // about X.
        return axis.LengthSquared() < 1e-8f ? (angle > 1f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : Quaternion.Identity) : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    private static Mesh BuildMesh(List<SceneObject> joints, SceneObject root)
    {
        // The first vertex of each circle is repeated at its end, so the texture coordinate
        // reaches 1 instead of jumping back to 0. That makes 53 × 65 = 3,445 vertices per limb.
        var ringVertices = Sides + 1;
        var perLimb = (Rings + 1) * ringVertices;
        var vertices = new Vector3[Limbs * perLimb];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var weights = new BoneWeight[vertices.Length];
        var triangles = new int[Limbs * Rings * Sides * 6];
        var shapes = new Vector3[3][];
        for (var s = 0; s < shapes.Length; s++)
            shapes[s] = new Vector3[vertices.Length];
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var rootFromWorld);
        var poses = new Matrix4x4[joints.Count];
        for (var j = 0; j < joints.Count; j++)
        {
            // The product takes joint space to the root's space, where the vertices are built, and
            // its inverse is the bind pose. Working relative to the root keeps the root's own
            // placement out of it.
            Matrix4x4.Invert(joints[j].Transform.WorldMatrix * rootFromWorld, out poses[j]);
        }
        var t = 0;
        for (var limb = 0; limb < Limbs; limb++)
        {
            var (_, start, direction, length, radius) = limbs[limb];
            var rotation = FromUp(direction);
            for (var r = 0; r <= Rings; r++)
            {
                var along = r / (float)Rings;
                var segment = along * (JointsPerLimb - 1);
                // Ring 26 gives segment 4.5, so joints 4 and 5 share it equally. The last ring
                // gives segment 9; the cap keeps lower at 8 with a fraction of 1, so the second
                // joint stays within the limb.
                var lower = Math.Min((int)segment, JointsPerLimb - 2);
                var fraction = segment - lower;
                // Rounded ends, so the limbs read as limbs.
                var taper = MathF.Sqrt(MathF.Max(0.05f, 1f - MathF.Pow((2f * along) - 1f, 8f)));
                for (var side = 0; side <= Sides; side++)
                {
                    var angle = side / (float)Sides * MathF.Tau;
                    var radial = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                    var i = (limb * perLimb) + (r * ringVertices) + side;
                    var local = (radial * radius * taper) + new Vector3(0f, along * length, 0f);
                    vertices[i] = start + Vector3.Transform(local, rotation);
                    normals[i] = Vector3.Transform(radial, rotation);
                    uv[i] = new Vector2(side / (float)Sides, along);
                    var first = (limb * JointsPerLimb) + lower;
                    weights[i] = new BoneWeight { Joint0 = first, Joint1 = first + 1, Weight0 = 1f - fraction, Weight1 = fraction };
                    var outward = normals[i] * radius;
                    // Breathe widens the chest, Reach slims the arms, Step thickens the legs.
                    shapes[0][i] = limb == 0 ? outward * 0.12f : Vector3.Zero;
                    // Limbs are picked by their place in the limbs table, so reordering that table
                    // would move the shapes to other limbs.
                    shapes[1][i] = limb is 2 or 3 ? -outward * 0.2f : Vector3.Zero;
                    shapes[2][i] = limb is 4 or 5 ? outward * 0.15f : Vector3.Zero;
                }
            }
            // Joins each circle to the next one, so it stops one short of the last. No triangles
            // close the tube ends.
            for (var r = 0; r < Rings; r++)
            {
                for (var side = 0; side < Sides; side++)
                {
                    var a = (limb * perLimb) + (r * ringVertices) + side;
                    var b = a + 1;
                    var c = a + ringVertices;
                    var d = c + 1;
                    // Clockwise seen from outside.
                    triangles[t++] = a;
                    triangles[t++] = c;
                    triangles[t++] = b;
                    triangles[t++] = b;
                    triangles[t++] = c;
                    triangles[t++] = d;
                }
            }
        }
        var mesh = Mesh.Create("BenchCharacter", vertices, triangles, normals, uv);
        mesh.BindPoses = poses;
        mesh.BoneWeights = weights;
        // The 100 matches the clip's curves, which run from 0 to 100.
        mesh.AddBlendShapeFrame("Breathe", 100f, shapes[0]);
        mesh.AddBlendShapeFrame("Reach", 100f, shapes[1]);
        mesh.AddBlendShapeFrame("Step", 100f, shapes[2]);
        return mesh;
    }

    private static AnimationClip BuildClip(List<SceneObject> joints, List<string> paths)
    {
        var clip = DataAsset.Create<AnimationClip>("Sway");
        clip.Length = 2f;
        clip.Loop = true;
        // Nine keys make eight intervals of 0.25 s. The last falls at 2 s, a full sine period, so
        // it repeats the first and the loop closes without a jump.
        const int keys = 9;
        for (var j = 0; j < paths.Count; j++)
        {
            var track = clip.Track(paths[j]);
            var phase = j * 0.37f;
            for (var k = 0; k < keys; k++)
            {
                var time = k * clip.Length / (keys - 1);
                var degrees = 4f * MathF.Sin((time * MathF.PI) + phase);
                // A small turn on top of the joint's rest rotation.
                var sway = MathUtil.FromEuler(new Vector3(degrees * 0.5f, 0f, degrees));
                // Concatenate applies the sway first and the rest rotation after it, so the key
                // holds the joint's whole local rotation.
                track.Rotations.Add(new RotationKey(time, Quaternion.Concatenate(sway, joints[j].Transform.LocalRotation)));
            }
        }
        // These names must match the blend shapes added in BuildMesh.
        string[] shapes = ["Breathe", "Reach", "Step"];
        for (var s = 0; s < shapes.Length; s++)
        {
            var curve = clip.Curve(string.Empty, CurveProperty.BlendShapeWeight, shapes[s]);
            for (var k = 0; k < keys; k++)
            {
                var time = k * clip.Length / (keys - 1);
                // Swings between 0 and 100 around 50, with the shapes one radian apart so they do
                // not peak together.
                curve.Values.Add(new FloatKey(time, 50f + (50f * MathF.Sin((time * MathF.PI) + s))));
            }
        }
        return clip;
    }
}
