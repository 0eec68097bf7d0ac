namespace Careloom.Platform.Rendering;

/// <summary>
/// Up to four joints that move a vertex and how much each counts: indices into the mesh's bind poses (and the
/// renderer's joints), weights summing to 1, largest first. Unused places have weight 0.
/// </summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    /// <summary>Influences a vertex keeps.</summary>
    public const int MaxInfluences = 4;

    /// <summary>First joint.</summary>
    public int Joint0;

    /// <summary>Second joint.</summary>
    public int Joint1;

    /// <summary>Third joint.</summary>
    public int Joint2;

    /// <summary>Fourth joint.</summary>
    public int Joint3;

    /// <summary>Weight of <see cref="Joint0"/>.</summary>
    public float Weight0;

    /// <summary>Weight of <see cref="Joint1"/>.</summary>
    public float Weight1;

    /// <summary>Weight of <see cref="Joint2"/>.</summary>
    public float Weight2;

    /// <summary>Weight of <see cref="Joint3"/>.</summary>
    public float Weight3;

    /// <summary>A vertex moved by one joint alone.</summary>
    public static BoneWeight Single(int joint) => new() { Joint0 = joint, Weight0 = 1f };

    /// <summary>
    /// The four largest of any number of influences, renormalised to sum to 1; weights that are negative or not
    /// finite count as 0, and so does a joint outside 0..<paramref name="jointCount"/>−1. Repeated joints add up.
    /// Without any weight left the vertex follows joint 0.
    /// </summary>
    public static BoneWeight FromInfluences(ReadOnlySpan<int> joints, ReadOnlySpan<float> weights, int jointCount)
    {
        Span<int> topJoints = stackalloc int[MaxInfluences];
        Span<float> topWeights = stackalloc float[MaxInfluences];
        topWeights.Clear();
        topJoints.Clear();
        var n = Math.Min(joints.Length, weights.Length);
        for (var i = 0; i < n; i++)
        {
            var joint = joints[i];
            var weight = weights[i];
            if (!(weight > 0f) || !float.IsFinite(weight) || joint < 0 || joint >= jointCount)
                continue;
            // The same joint twice is one influence.
            var merged = false;
            for (var k = 0; k < MaxInfluences; k++)
            {
                if (topWeights[k] > 0f && topJoints[k] == joint)
                {
                    topWeights[k] += weight;
                    merged = true;
                    break;
                }
            }
            if (!merged)
            {
                var smallest = 0;
                for (var k = 1; k < MaxInfluences; k++)
                {
                    if (topWeights[k] < topWeights[smallest])
                        smallest = k;
                }
                if (weight > topWeights[smallest])
                {
                    topWeights[smallest] = weight;
                    topJoints[smallest] = joint;
                }
            }
        }
        // Largest first: insertion sort of four.
        for (var i = 1; i < MaxInfluences; i++)
        {
            for (var k = i; k > 0 && topWeights[k] > topWeights[k - 1]; k--)
            {
                (topWeights[k], topWeights[k - 1]) = (topWeights[k - 1], topWeights[k]);
                (topJoints[k], topJoints[k - 1]) = (topJoints[k - 1], topJoints[k]);
            }
        }
        var sum = topWeights[0] + topWeights[1] + topWeights[2] + topWeights[3];
        if (!(sum > 0f))
            return Single(0);
        return new BoneWeight
        {
            Joint0 = topJoints[0],
            Joint1 = topWeights[1] > 0f ? topJoints[1] : 0,
            Joint2 = topWeights[2] > 0f ? topJoints[2] : 0,
            Joint3 = topWeights[3] > 0f ? topJoints[3] : 0,
            Weight0 = topWeights[0] / sum,
            Weight1 = topWeights[1] / sum,
            Weight2 = topWeights[2] / sum,
            Weight3 = topWeights[3] / sum,
        };
    }

    /// <summary>The same influences, cleaned and renormalised as <see cref="FromInfluences"/> does.</summary>
    public readonly BoneWeight Normalized(int jointCount)
    {
        ReadOnlySpan<int> j = [Joint0, Joint1, Joint2, Joint3];
        ReadOnlySpan<float> w = [Weight0, Weight1, Weight2, Weight3];
        return FromInfluences(j, w, jointCount);
    }

    /// <inheritdoc />
    public readonly bool Equals(BoneWeight other) =>
        Joint0 == other.Joint0 && Joint1 == other.Joint1 && Joint2 == other.Joint2 && Joint3 == other.Joint3 &&
        Weight0 == other.Weight0 && Weight1 == other.Weight1 && Weight2 == other.Weight2 && Weight3 == other.Weight3;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is BoneWeight other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(Joint0, Joint1, Joint2, Joint3, Weight0, Weight1, Weight2, Weight3);

    /// <summary>Equal influences.</summary>
    public static bool operator ==(BoneWeight left, BoneWeight right) => left.Equals(right);

    /// <summary>Different influences.</summary>
    public static bool operator !=(BoneWeight left, BoneWeight right) => !left.Equals(right);
}
