using System.Numerics;

namespace Careloom.Platform.Animation;

/// <summary>A position or scale value at a time of a clip, in seconds.</summary>
public struct VectorKey : IKey<Vector3>
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time;

    /// <summary>The value at that time.</summary>
    public Vector3 Value;

    readonly float IKey<Vector3>.KeyTime => Time;

    readonly Vector3 IKey<Vector3>.KeyValue => Value;

    /// <summary>A key at a time.</summary>
    public VectorKey(float time, Vector3 value)
    {
        Time = time;
        Value = value;
    }
}
