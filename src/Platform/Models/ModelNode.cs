using System.Numerics;
using Careloom.Platform.Rendering;

namespace Careloom.Platform.Models;

/// <summary>A node of a model's hierarchy as read: its name, local pose, what it draws and its children.</summary>
internal sealed class ModelNode(string name)
{
    public string Name { get; } = name;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The node's meshes: the first drawn on the node itself, the others on children named "Name.1", "Name.2"...</summary>
    public List<ModelPart> Parts { get; } = [];

    public List<ModelNode> Children { get; } = [];
}

/// <summary>One drawn primitive of a node: its mesh, material, and the skin it follows (or none).</summary>
internal sealed record ModelPart(Mesh Mesh, Material Material, string[]? JointPaths, float[] InitialWeights);
