using System.Numerics;

namespace Careloom.Platform.Animation;

/// <summary>A local rotation at a time of a clip, in seconds.</summary>
public struct RotationKey : IKey<Quaternion>
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time;

    /// <summary>The rotation at that time.</summary>
    public Quaternion Value;

    readonly float IKey<Quaternion>.KeyTime => Time;

    readonly Quaternion IKey<Quaternion>.KeyValue => Value;

    /// <summary>A key at a time.</summary>
    public RotationKey(float time, Quaternion value)
    {
        Time = time;
        Value = value;
    }

    /// <summary>A key from Euler angles in degrees (pitch x, yaw y, roll z).</summary>
    public static RotationKey FromEuler(float time, Vector3 degrees) => new(time, MathUtil.FromEuler(degrees));
}
