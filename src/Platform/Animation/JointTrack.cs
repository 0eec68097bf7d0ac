using System.Numerics;

namespace Careloom.Platform.Animation;

/// <summary>
/// The keys of one joint in a clip: local position, rotation and scale, each optional. Between keys values are
/// interpolated linearly (rotations spherically); before the first and after the last key they hold.
/// </summary>
public sealed class JointTrack
{
    /// <summary>
    /// The joint: a path below the animator's object ("Hips/Spine"), a single name for the first descendant of that
    /// name, or empty for the animator's own object.
    /// </summary>
    public string Joint = string.Empty;

    /// <summary>Local position keys in time order.</summary>
    public List<VectorKey> Positions = [];

    /// <summary>Local rotation keys in time order.</summary>
    public List<RotationKey> Rotations = [];

    /// <summary>Local scale keys in time order.</summary>
    public List<VectorKey> Scales = [];

    /// <summary>The last key time of any channel.</summary>
    public float LastKeyTime
    {
        get
        {
            var last = 0f;
            if (Positions.Count > 0)
                last = MathF.Max(last, Positions[^1].Time);
            if (Rotations.Count > 0)
                last = MathF.Max(last, Rotations[^1].Time);
            if (Scales.Count > 0)
                last = MathF.Max(last, Scales[^1].Time);
            return last;
        }
    }

    /// <summary>The interpolated value of a vector channel at <paramref name="time"/>; false when it has no keys.</summary>
    public static bool Sample(List<VectorKey> keys, float time, out Vector3 value) =>
        KeySampler.Sample(keys, time, static (a, b, t) => Vector3.Lerp(a, b, t), default, out value);

    /// <summary>The interpolated rotation at <paramref name="time"/>; false when there are no keys.</summary>
    public static bool Sample(List<RotationKey> keys, float time, out Quaternion value) =>
        KeySampler.Sample(keys, time, static (a, b, t) => Quaternion.Slerp(a, b, t), Quaternion.Identity, out value);
}
