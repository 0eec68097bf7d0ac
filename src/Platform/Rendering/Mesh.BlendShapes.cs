using System.Numerics;
using Careloom.Platform.Logging;

namespace Careloom.Platform.Rendering;

public partial class Mesh
{
    private readonly List<BlendShape> blendShapes = [];

    /// <summary>Number of blend shapes.</summary>
    public int BlendShapeCount => blendShapes.Count;

    /// <summary>Name of blend shape <paramref name="index"/>, or null when out of range.</summary>
    public string? GetBlendShapeName(int index) => index >= 0 && index < blendShapes.Count ? blendShapes[index].Name : null;

    /// <summary>Index of the named blend shape, or −1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (var i = 0; i < blendShapes.Count; i++)
        {
            if (blendShapes[i].Name == name)
                return i;
        }
        return -1;
    }

    /// <summary>Number of frames of blend shape <paramref name="index"/> (0 when out of range).</summary>
    public int GetBlendShapeFrameCount(int index) => index >= 0 && index < blendShapes.Count ? blendShapes[index].Frames.Count : 0;

    /// <summary>Weight (0..100) at which frame <paramref name="frame"/> of a shape is fully applied.</summary>
    public float GetBlendShapeFrameWeight(int index, int frame) =>
        index >= 0 && index < blendShapes.Count && frame >= 0 && frame < blendShapes[index].Frames.Count
            ? blendShapes[index].Frames[frame].Weight
            : 0f;

    /// <summary>
    /// Adds a frame to the named blend shape (created on first use): vertex offsets, and optionally normal offsets,
    /// fully applied at <paramref name="frameWeight"/> (0 &lt; weight ≤ 100). Frames of a shape must come in rising
    /// weight order. A frame of the wrong size or order is refused with a warning.
    /// </summary>
    public bool AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        ArgumentNullException.ThrowIfNull(shapeName);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaVertices.Length != vertices.Length || (deltaNormals is not null && deltaNormals.Length != vertices.Length))
        {
            Log.Warning($"Mesh '{Name}': blend shape '{shapeName}' frame refused, it has {deltaVertices.Length} offsets for {vertices.Length} vertices");
            return false;
        }
        if (!(frameWeight > 0f && frameWeight <= 100f))
        {
            Log.Warning($"Mesh '{Name}': blend shape '{shapeName}' frame refused, weight {frameWeight} is outside (0, 100]");
            return false;
        }
        var index = GetBlendShapeIndex(shapeName);
        if (index < 0)
        {
            blendShapes.Add(new BlendShape(shapeName));
            index = blendShapes.Count - 1;
        }
        var frames = blendShapes[index].Frames;
        if (frames.Count > 0 && frameWeight <= frames[^1].Weight)
        {
            Log.Warning($"Mesh '{Name}': blend shape '{shapeName}' frame refused, weight {frameWeight} does not follow {frames[^1].Weight}");
            return false;
        }
        frames.Add(new BlendShapeFrame(frameWeight, deltaVertices, deltaNormals));
        Version++;
        return true;
    }

    /// <summary>Removes every blend shape.</summary>
    public void ClearBlendShapes()
    {
        blendShapes.Clear();
        Version++;
    }

    /// <summary>
    /// Writes the vertices (and normals, when the span is not empty) deformed by blend-shape weights (0..100, one per
    /// shape, missing ones count as 0). Between two frames the offsets are interpolated; below the first frame its
    /// offsets are scaled from 0. Allocates nothing.
    /// </summary>
    public void ApplyBlendShapes(ReadOnlySpan<float> weights, Span<Vector3> positions, Span<Vector3> outNormals)
    {
        if (positions.Length < vertices.Length)
            throw new ArgumentException("the position span is shorter than the vertex count", nameof(positions));
        vertices.CopyTo(positions);
        var withNormals = !outNormals.IsEmpty && normals.Length == vertices.Length;
        if (withNormals)
            normals.CopyTo(outNormals);
        for (var s = 0; s < blendShapes.Count && s < weights.Length; s++)
        {
            var weight = weights[s];
            if (weight == 0f)
                continue;
            var frames = blendShapes[s].Frames;
            if (frames.Count == 0)
                continue;
            // Find the frames around the weight: (lower, upper, blend between them).
            BlendShapeFrame? lower = null;
            var upper = frames[0];
            var lowerWeight = 0f;
            for (var f = 0; f < frames.Count; f++)
            {
                upper = frames[f];
                if (weight <= upper.Weight || f == frames.Count - 1)
                    break;
                lower = upper;
                lowerWeight = upper.Weight;
            }
            var span = upper.Weight - lowerWeight;
            var fraction = span > 0f ? (weight - lowerWeight) / span : 1f;
            Accumulate(positions, lower?.DeltaVertices, upper.DeltaVertices, fraction);
            if (withNormals && upper.DeltaNormals is not null)
                Accumulate(outNormals, lower?.DeltaNormals, upper.DeltaNormals, fraction);
        }
        if (withNormals)
        {
            for (var i = 0; i < vertices.Length; i++)
            {
                var n = outNormals[i];
                var length = n.Length();
                if (length > 1e-12f)
                    outNormals[i] = n / length;
            }
        }
    }

    /// <summary>The box around the vertices with every blend shape fully applied on its own, as well as at rest.</summary>
    public Bounds GetBoundsWithBlendShapes()
    {
        var bounds = Bounds;
        foreach (var shape in blendShapes)
        {
            foreach (var frame in shape.Frames)
            {
                for (var i = 0; i < vertices.Length; i++)
                    bounds.Encapsulate(vertices[i] + frame.DeltaVertices[i]);
            }
        }
        return bounds;
    }

    private static void Accumulate(Span<Vector3> target, Vector3[]? lower, Vector3[] upper, float fraction)
    {
        if (lower is null)
        {
            for (var i = 0; i < target.Length && i < upper.Length; i++)
                target[i] += upper[i] * fraction;
            return;
        }
        for (var i = 0; i < target.Length && i < upper.Length; i++)
            target[i] += lower[i] + (upper[i] - lower[i]) * fraction;
    }

    private sealed class BlendShape(string name)
    {
        public string Name { get; } = name;

        public List<BlendShapeFrame> Frames { get; } = [];
    }

    private sealed class BlendShapeFrame(float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        public float Weight { get; } = weight;

        public Vector3[] DeltaVertices { get; } = deltaVertices;

        public Vector3[]? DeltaNormals { get; } = deltaNormals;
    }
}
