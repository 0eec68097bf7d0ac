namespace Careloom.Platform.Animation;

/// <summary>
/// One key of an animation curve: a time, a value and the slopes (value per unit time) arriving at and leaving it.
/// An infinite tangent makes the segment on that side hold its left key's value (a step).
/// </summary>
public struct Keyframe
{
    /// <summary>Time of the key.</summary>
    public float Time;

    /// <summary>Value at the key.</summary>
    public float Value;

    /// <summary>Slope arriving at the key from the left.</summary>
    public float InTangent;

    /// <summary>Slope leaving the key to the right.</summary>
    public float OutTangent;

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    /// <summary>A key with the given tangents.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}
